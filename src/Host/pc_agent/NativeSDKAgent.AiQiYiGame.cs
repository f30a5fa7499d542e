/*
 * Passes start-up, payment, activation and game-start calls to a native iQiyi library and returns
 * its integer result unchanged. The four AQY_ methods share one path: Prepare reads the player
 * record and both numbers, the call is logged, the texts are copied to unmanaged memory, the
 * native function runs, and a finally block frees the copies before the result is logged. The
 * player comes from the agent's cached userInfoAQY record, while the server number comes from the
 * caller. A missing user_id is not checked here; the agent's AiQiYi_ wrappers do that before
 * calling in.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using QV.Core;

namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The calls of the iQiyi client-game library, for the player of <see cref="userInfoAQY"/>.</summary>
    public static partial class AiQiYiGame
    {
        private const string Library = ChannelLibraries.IqiyiGameSdk;

        /// <summary>
        /// The token stands before server_order here, so the argument order differs from the other
        /// three imports. Both texts travel by value as pointer and length, and their memory stays
        /// owned by the managed caller.
        /// </summary>
        [DllImport(Library)]
        private static extern int Init_iqiyi_gamesdk(Gostring user_id, int game_id, Gostring token, int server_order);

        [DllImport(Library)]
        private static extern int Pay(Gostring user_id, int game_id, int server_order, int money, Gostring cp_extra_param, Gostring cp_order_id);

        [DllImport(Library)]
        private static extern int Activate(Gostring user_id, int game_id, int server_order);

        [DllImport(Library)]
        private static extern int Startgame(Gostring user_id, int game_id, int server_order);

        /// <summary>The start-up report; the launcher's signature goes as the token.</summary>
        public static int AQY_Init(string serverId)
        {
            UserInfoAQY user = Prepare(serverId, out int gameId, out int serverOrder);
            // An absent signature is printed as it is and a present one as the mask, so the log
            // tells the two cases apart without showing the token.
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, "OnSdkDll_Init({0}):user_id={1}&game_id={2}&token={3}&server_order={4}",
                Library, user.user_id, gameId, string.IsNullOrEmpty(user.sign) ? user.sign : CredentialMask.Mask, serverOrder));
            Gostring userId = NewGostring(user.user_id), token = NewGostring(user.sign);
            int ret;
            try
            {
                ret = Init_iqiyi_gamesdk(userId, gameId, token, serverOrder);
            }
            finally
            {
                // Runs even when the native call throws, for example because the library cannot be
                // loaded; the exception then goes on to the caller and no result line is logged.
                Release(userId, token);
            }
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, "OnSdkDll_InitCallBack({0}): ret={1}", Library, ret));
            return ret;
        }

        public static int AQY_Pay(int money, string cp_extra_param, string cp_order_id, string serverId)
        {
            UserInfoAQY user = Prepare(serverId, out int gameId, out int serverOrder);
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture,
                "OnSdkDll_Pay({0}): user_id={1}&game_id={2}&server_order={3}&money={4}&cp_extra_param={5}&cp_order_id={6}",
                Library, user.user_id, gameId, serverOrder, money, CredentialMask.Apply(cp_extra_param), CredentialMask.Apply(cp_order_id)));
            // Null texts are allowed: each becomes a zero pointer with length 0, while an empty
            // text gets a real pointer to its terminator, also with length 0.
            Gostring userId = NewGostring(user.user_id), extra = NewGostring(cp_extra_param), order = NewGostring(cp_order_id);
            int ret;
            try
            {
                ret = Pay(userId, gameId, serverOrder, money, extra, order);
            }
            finally
            {
                Release(userId, extra, order);
            }
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, "OnSdkDll_PayCallBack({0}): ret={1}", Library, ret));
            return ret;
        }

        /// <summary>The activation report.</summary>
        public static int AQY_CreateRole(string serverId) =>
            Report(serverId, "OnSdkDll_Activate({0}): user_id={1}&game_id={2}&server_order={3}", "OnSdkDll_ActivateCallBack({0}): ret={1}", Activate);

        /// <summary>The game-start report.</summary>
        public static int AQY_StartGame(string serverId) =>
            Report(serverId, "OnSdkDll_Startgame({0}): user_id={1}&game_id={2}&server_order={3}", "OnSdkDll_StartgameCallBack({0}): ret={1}", Startgame);

        /// <summary>A UTF-8 copy of the text for one call; the caller releases it once the call returned.</summary>
        public static Gostring NewGostring(string str) => new Gostring
        {
            str = Marshal.StringToCoTaskMemUTF8(str),
            len = str == null ? 0 : Encoding.UTF8.GetByteCount(str),
        };

        /// <summary>
        /// Serves the native functions that take just user, game and server. callLine may use
        /// placeholders {0} to {3} and resultLine {0} and {1}; a higher index would make
        /// string.Format throw.
        /// </summary>
        private static int Report(string serverId, string callLine, string resultLine, Func<Gostring, int, int, int> call)
        {
            UserInfoAQY user = Prepare(serverId, out int gameId, out int serverOrder);
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, callLine, Library, user.user_id, gameId, serverOrder));
            Gostring userId = NewGostring(user.user_id);
            int ret;
            try
            {
                ret = call(userId, gameId, serverOrder);
            }
            finally
            {
                Release(userId);
            }
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, resultLine, Library, ret));
            return ret;
        }

        // Both numbers are read before anything is logged or called: a bad one fails the operation as a format error.
        private static UserInfoAQY Prepare(string serverId, out int gameId, out int serverOrder)
        {
            // Runs ahead of the first native call on every path, since each AQY_ method starts
            // with Prepare.
            ChannelLibraries.EnsureResolver();
            UserInfoAQY user = Instance.userInfoAQY;
            gameId = ParseInt32(user.game_id, "game_id");
            serverOrder = ParseInt32(serverId, "server_order");
            return user;
        }

        /// <summary>
        /// Accepts an optional leading sign and digits only: "-5" gives -5, while null, "", " 5",
        /// "1,000" and "2147483648" throw. The message carries the field's name but not the
        /// rejected text.
        /// </summary>
        private static int ParseInt32(string text, string name)
        {
            if (text == null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                throw new FormatException(name + " is not a decimal 32-bit integer");
            }
            return value;
        }

        /// <summary>
        /// FreeCoTaskMem matches the allocator used by NewGostring and ignores the zero pointer of
        /// a null text. The callers' structs keep their old addresses, so they must not be used
        /// afterwards.
        /// </summary>
        private static void Release(params Gostring[] texts)
        {
            foreach (Gostring text in texts)
            {
                Marshal.FreeCoTaskMem(text.str);
            }
        }
    }
}
