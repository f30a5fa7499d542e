// Rows of the binding table for the PC launcher channel agent: the agent's operations, its channel user
// records (read-only to the scripts in practice: fields are plain texts) and the PC edition switch.
using QV.Host;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(NativeSDKAgent), nameof(NativeSDKAgent.Instance),
    nameof(NativeSDKAgent.Login), nameof(NativeSDKAgent.Logout), nameof(NativeSDKAgent.Pay), nameof(NativeSDKAgent.GetChannelId),
    nameof(NativeSDKAgent.GetPlatformId), nameof(NativeSDKAgent.GetChannelGamePkg), nameof(NativeSDKAgent.IsSupportSDK),
    nameof(NativeSDKAgent.IsPcHallLogin), nameof(NativeSDKAgent.GetGameId), nameof(NativeSDKAgent.GetChannelLabel),
    nameof(NativeSDKAgent.GetUserInfoQQ), nameof(NativeSDKAgent.SwOpenBindPhoneUrl),
    nameof(NativeSDKAgent.userInfoXL), nameof(NativeSDKAgent.userInfoSW), nameof(NativeSDKAgent.userInfoCom),
    nameof(NativeSDKAgent.userInfo), nameof(NativeSDKAgent.userInfoQQ), nameof(NativeSDKAgent.userInfoYY),
    nameof(NativeSDKAgent.userInfoLB), nameof(NativeSDKAgent.userInfo4366), nameof(NativeSDKAgent.userInfoFH),
    nameof(NativeSDKAgent.userInfoAQY), nameof(NativeSDKAgent.user360BD),
    nameof(NativeSDKAgent.PC360BD_Init), nameof(NativeSDKAgent.PC360BD_GetGameParam),
    nameof(NativeSDKAgent.AiQiYi_Init), nameof(NativeSDKAgent.AiQiYi_Pay), nameof(NativeSDKAgent.AiQiYi_CreateRole),
    nameof(NativeSDKAgent.AiQiYi_StartGame), nameof(NativeSDKAgent.XlSDKPay), nameof(NativeSDKAgent.XlSDKCheckFm),
    nameof(NativeSDKAgent.XlSDKCallXLReport), nameof(NativeSDKAgent.XlSDKCallXLHeartbeat), nameof(NativeSDKAgent.XlSDKCallXLPlayGame),
    nameof(NativeSDKAgent.BaseEncode), nameof(NativeSDKAgent.ConnectAsync), nameof(NativeSDKAgent.SendAsync),
    nameof(NativeSDKAgent.CloseWSAsync))]

[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoXL), "userId", "authKey", "ext", "xlData", "extinfo")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoSW), "sw_code", "sw_tag")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoCom), "uid", "platform", "gkey", "skey", "time", "is_adult", "back_url", "type", "sign")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfo), "token", "source", "fcext")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoQQ), "id", "key", "pfkey", "port")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoYY), "url")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoLB), "mcgame", "mcmate", "mcextra")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfo4366), "access_token", "port", "game_id", "server_id", "user_id", "client", "ext")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoFH), "parameters")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfoAQY), "user_id", "game_id", "agent", "time", "server_id", "sign")]
[assembly: LuaBind(typeof(NativeSDKAgent.UserInfo360BD), "qid", "server_id", "isAdult", "time", "ToString")]

[assembly: LuaBind(typeof(PcEdition), nameof(PcEdition.IsOn))]
