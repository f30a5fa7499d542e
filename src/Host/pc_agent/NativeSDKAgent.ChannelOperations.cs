using System.Text;

namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>What the iQiyi operations answer when the launcher named no player.</summary>
    public const int NoAiQiYiUser = -999;

    public int AiQiYi_Init(string serverId) => HasAiQiYiUser() ? AiQiYiGame.AQY_Init(serverId) : NoAiQiYiUser;

    public int AiQiYi_Pay(int money, string cp_extra_param, string cp_order_id, string serverId) =>
        HasAiQiYiUser() ? AiQiYiGame.AQY_Pay(money, cp_extra_param, cp_order_id, serverId) : NoAiQiYiUser;

    public int AiQiYi_CreateRole(string serverId) => HasAiQiYiUser() ? AiQiYiGame.AQY_CreateRole(serverId) : NoAiQiYiUser;

    public int AiQiYi_StartGame(string serverId) => HasAiQiYiUser() ? AiQiYiGame.AQY_StartGame(serverId) : NoAiQiYiUser;

    /// <summary>Opens the Xunlei pay page for the pay parameters.</summary>
    public void XlSDKPay(string args)
    {
        string userId = userInfoXL.userId;
        if (userId != null)
        {
            XunleiGame.OpenPayUrl(BaseEncode(args), userId);
        }
    }

    /// <summary>The Xunlei launcher's check of the player; 0 when the launcher named none.</summary>
    public int XlSDKCheckFm()
    {
        string userId = userInfoXL.userId;
        return userId == null ? 0 : XunleiGame.CheckFm(PcEdition.XunleiGameKey, userId);
    }

    public void XlSDKCallXLReport(int actionType, string paramExt)
    {
        string userId = userInfoXL.userId;
        if (userId != null)
        {
            XunleiGame.CallXLReport(PcEdition.XunleiGameKey, userId, actionType, paramExt);
        }
    }

    public void XlSDKCallXLHeartbeat()
    {
        string userId = userInfoXL.userId;
        if (userId != null)
        {
            XunleiGame.CallXLHeartbeat(PcEdition.XunleiGameKey, userId);
        }
    }

    public void XlSDKCallXLPlayGame()
    {
        string userId = userInfoXL.userId;
        if (userId != null)
        {
            XunleiGame.CallXLPlayGame(PcEdition.XunleiGameKey, userId, string.Empty);
        }
    }

    /// <summary>Base64 of the UTF-8 bytes with "/", "+" and "=" written "_a", "_b" and "_c": only letters, digits and "_".</summary>
    public string BaseEncode(string str) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(str ?? string.Empty)).Replace("/", "_a").Replace("+", "_b").Replace("=", "_c");

    private bool HasAiQiYiUser() => userInfoAQY.user_id != null;
}
