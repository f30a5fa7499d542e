using QV.Core;

namespace QV.Host;

/// <summary>
/// The PC launcher channel agent: the PC counterpart of the phone platform layer. It reads the launcher's
/// command line into one user record per channel, answers the game and channel constants, calls the
/// channels' native libraries and posts the partner forms whose answers go to the scripts. In the phone build
/// only the quit path reaches it. All state is process-wide; main thread, except where a member says otherwise.
/// </summary>
public partial class NativeSDKAgent : SingletonBase<NativeSDKAgent>, NativeSDKInterface
{
    /// <summary>The link to the launcher; null until <see cref="ConnectAsync"/> made one.</summary>
    public static LauncherWebSocket webSocket;

    private static UserInfoXL _userInfoXL;
    private static UserInfoSW _userInfoSW;
    private static UserInfoCom _userInfoCom;
    private static UserInfo _userInfo;
    private static UserInfoQQ _userInfoQQ;
    private static UserInfoYY _userInfoYY;
    private static UserInfoLB _userInfoLB;
    private static UserInfo4366 _userInfo4366;
    private static UserInfoFH _userInfoFH;
    private static UserInfoAQY _userInfoAQY;
    private static UserInfo360BD _user360BD;

    /// <summary>The game window found by the last successful window search.</summary>
    private static IntPtr ptrWnd;

    public void Login(string args) => Start(OnSdkPhpRequire_Login(args), LoginErrorLine, GetLoginRess());

    public void Logout(string args) =>
        Util.CallMethod(ScriptEntry, "{ \"msgName\":\"LOGOUT_CALLBACK_PC\"}", LogoutTag);

    public void Pay(string args) => Start(OnSdkPhpRequire_Pay(args), PayErrorLine, GetPayRess());

    public string GetChannelId() => "0";

    public string GetPlatformId() => "5827";

    public string GetChannelGamePkg() => "pkg";

    public bool IsSupportSDK() => false;

    public bool IsPcHallLogin() => false;

    public string GetGameId() => "207";

    /// <summary>The partner label of this installation (setting "PartnerLabel").</summary>
    public string GetChannelLabel() => PcEdition.PartnerLabel;

    public string GetUserInfoQQ(string type) => string.Empty;

    public void SwOpenBindPhoneUrl(string url, string guid, string gameId, string serverId)
    {
    }

    /// <summary>Forgets the records, the 360 record, the window and the link (tests start each run afresh).</summary>
    internal static void ResetForNewRun()
    {
        webSocket = null;
        _userInfoXL = null;
        _userInfoSW = null;
        _userInfoCom = null;
        _userInfo = null;
        _userInfoQQ = null;
        _userInfoYY = null;
        _userInfoLB = null;
        _userInfo4366 = null;
        _userInfoFH = null;
        _userInfoAQY = null;
        _user360BD = null;
        ptrWnd = IntPtr.Zero;
    }
}
