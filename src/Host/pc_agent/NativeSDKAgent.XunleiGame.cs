using System.Runtime.InteropServices;

namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>
    /// The calls of the Xunlei launcher's library. All but the authentication check first test that the
    /// launcher already loaded the library into the process, and otherwise do nothing.
    /// </summary>
    public static class XunleiGame
    {
        private const string Library = ChannelLibraries.XunleiLauncher;

        /// <summary>The caption of the launcher's window.</summary>
        private const string LauncherWindow = "pmtrd";

        [DllImport(Library)]
        private static extern void XL_OpenPayUrl([MarshalAs(UnmanagedType.LPUTF8Str)] string paramExt, [MarshalAs(UnmanagedType.LPUTF8Str)] string uid);

        [DllImport(Library)]
        private static extern int XL_UserAuthentic(IntPtr hwnd, [MarshalAs(UnmanagedType.LPUTF8Str)] string gameId, [MarshalAs(UnmanagedType.LPUTF8Str)] string userId);

        [DllImport(Library)]
        private static extern void XL_Heartbeat([MarshalAs(UnmanagedType.LPUTF8Str)] string gameId, [MarshalAs(UnmanagedType.LPUTF8Str)] string userId);

        [DllImport(Library)]
        private static extern void XL_Report([MarshalAs(UnmanagedType.LPUTF8Str)] string gameId, [MarshalAs(UnmanagedType.LPUTF8Str)] string userId,
            int actionType, [MarshalAs(UnmanagedType.LPUTF8Str)] string params_);

        [DllImport(Library)]
        private static extern void XL_PlayGame([MarshalAs(UnmanagedType.LPUTF8Str)] string gameId, [MarshalAs(UnmanagedType.LPUTF8Str)] string serverId,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string userId);

        /// <summary>The launcher's pay page: "https://" + the pay host + "/gamepayexe".</summary>
        public static string PayPage => "https://" + PcEdition.XunleiPayHost + "/gamepayexe";

        /// <summary>Opens the pay page with the encoded pay parameters.</summary>
        public static void OpenPayUrl(string ext, string uid)
        {
            if (LauncherLoaded())
            {
                XL_OpenPayUrl(PayPage + "?paramExt=" + ext, uid);
            }
        }

        /// <summary>The launcher's check of the player, on the launcher's window (zero when it has none); answers the library's result.</summary>
        public static int CheckFm(string gameId, string userId)
        {
            ChannelLibraries.EnsureResolver();
            return XL_UserAuthentic(WindowSystem.Current.FindWindow(null, LauncherWindow), gameId, userId);
        }

        public static void CallXLReport(string gameId, string userId, int actionType, string params_)
        {
            if (LauncherLoaded())
            {
                XL_Report(gameId, userId, actionType, params_);
            }
        }

        public static void CallXLHeartbeat(string gameId, string userId)
        {
            if (LauncherLoaded())
            {
                XL_Heartbeat(gameId, userId);
            }
        }

        public static void CallXLPlayGame(string gameId, string userId, string serverId)
        {
            if (LauncherLoaded())
            {
                XL_PlayGame(gameId, serverId, userId);
            }
        }

        // Asks whether the library is in the process already; never loads it.
        private static bool LauncherLoaded()
        {
            ChannelLibraries.EnsureResolver();
            return WindowSystem.Current.GetModuleHandle(Library) != IntPtr.Zero;
        }
    }
}
