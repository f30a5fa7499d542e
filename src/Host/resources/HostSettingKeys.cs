/*
 * Holds the table of known settings: for each key a default, a secrecy mark and an optional check
 * that returns null for acceptable text or the reason for refusal. HostSettings looks keys up
 * through TryGet when it applies or reads a value, and walks All to query the environment and to
 * print itself. Static fields initialise from top to bottom, so the checks must stand above the
 * list that captures them, and the list above the index built from it. A new setting needs a
 * constant and a list entry; the index follows by itself.
 */
using System.Globalization;
using System.Text;

namespace QV.Core
{
    /// <summary>The keys of <see cref="HostSettings"/> with their defaults and checks.</summary>
    public static class HostSettingKeys
    {
        /// <summary>
        /// The text of a constant is both the JSON key and the source of the environment name (here
        /// QV_DEV_SERVICE_HOST), so after a change existing files are reported as having an unknown
        /// setting and old variables are no longer read.
        /// </summary>
        public const string DevServiceHost = "DevServiceHost";
        public const string DevServicePort = "DevServicePort";
        public const string DevServiceCertificate = "DevServiceCertificate";
        /// <summary>
        /// For this and the other publisher hosts an empty value has a meaning:
        /// HostSettings.HostOrDev replaces it with the development service's host and port.
        /// </summary>
        public const string DevServerHost = "DevServerHost";
        public const string ApiHostMain = "ApiHostMain";
        public const string ReportHostMain = "ReportHostMain";
        public const string PayHostMain = "PayHostMain";
        public const string ApiHostReview = "ApiHostReview";
        public const string ReportHostReview = "ReportHostReview";
        public const string PayHostReview = "PayHostReview";
        public const string ApiHost9007 = "ApiHost9007";
        public const string ReportHost9007 = "ReportHost9007";
        public const string PayHost9007 = "PayHost9007";
        public const string ApiHostOverseas = "ApiHostOverseas";
        public const string ReportHostOverseas = "ReportHostOverseas";
        public const string PayHostOverseas = "PayHostOverseas";
        public const string DefaultCdnBase = "DefaultCdnBase";
        public const string AesKey = "AesKey";
        public const string AesKeyPrefix = "AesKeyPrefix";
        public const string AesIv = "AesIv";
        public const string HttpResKey = "HttpResKey";
        public const string PackageName = "PackageName";
        public const string GamePkg = "GamePkg";
        public const string PlatformId = "PlatformId";
        public const string ChannelId = "ChannelId";
        /// <summary>
        /// Kept as free text: "1" or "true" stays exactly as given instead of being normalised like
        /// ReviewMode.
        /// </summary>
        public const string IsInner = "IsInner";
        public const string VersionCode = "VersionCode";
        public const string LocalCountry = "LocalCountry";
        public const string LocalCurrency = "LocalCurrency";
        public const string ScreenBrightness = "ScreenBrightness";
        public const string ReviewMode = "ReviewMode";
        public const string UpdateMode = "UpdateMode";
        public const string CrashReportAppId = "CrashReportAppId";
        public const string PcEdition = "PcEdition";
        public const string PcLauncherCommandLine = "PcLauncherCommandLine";
        public const string PartnerHost = "PartnerHost";
        public const string PartnerLabel = "PartnerLabel";
        public const string PartnerLogoutAddress = "PartnerLogoutAddress";
        public const string PartnerPayCallbackAddress = "PartnerPayCallbackAddress";
        public const string PartnerSendMsgAddress = "PartnerSendMsgAddress";
        public const string PartnerFilterAddress = "PartnerFilterAddress";
        public const string PartnerWankaAddress = "PartnerWankaAddress";
        public const string LauncherWebSocket = "LauncherWebSocket";
        public const string XunleiGameKey = "XunleiGameKey";
        public const string XunleiPayHost = "XunleiPayHost";

        /// <summary>The check of true/false flags (also "1"/"0").</summary>
        public static readonly Func<string, string> Flag = value =>
            HostSettingDefinition.IsTrue(value) || HostSettingDefinition.IsFalse(value) ? null : "must be true or false";

        /// <summary>
        /// Empty passes because it selects the fallback host. Only the listed characters are
        /// refused, so "localhost:8443" passes, while a value with a scheme fails on its slashes.
        /// </summary>
        private static readonly Func<string, string> Host = value =>
            value.Length == 0 || value.IndexOfAny(new[] { '/', '?', '#', '@', ' ', '\\' }) < 0 ? null : "must be a host with an optional port, without scheme or path";

        /// <summary>
        /// NumberStyles.None admits digits only, so "+80" and " 80" fail; 65535 passes, 65536 does
        /// not. HostSettings.DevServicePort relies on this when it calls int.Parse.
        /// </summary>
        private static readonly Func<string, string> Port = value =>
            int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port > 0 && port < 65536 ? null : "must be a port number 1 to 65535";

        /// <summary>
        /// "-5" passes, but "1.0" and "1e3" are refused, even as JSON numbers, because their raw
        /// text is checked. 2147483648 overflows and is refused too.
        /// </summary>
        private static readonly Func<string, string> Integer = value =>
            int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "must be a 32-bit integer";

        /// <summary>
        /// Parsing "1e39" can succeed with infinity, so IsFinite is needed to refuse it, along with
        /// "NaN". The invariant culture keeps "0.5" valid on machines that use a decimal comma.
        /// </summary>
        private static readonly Func<string, string> Number = value =>
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? null : "must be a number";

        /// <summary>
        /// Empty passes, since HostSettings.DefaultCdnBase then builds a base from the development
        /// service. Uri lower-cases the scheme, so "HTTPS:" is accepted as well; the closing slash
        /// is tested on the raw text.
        /// </summary>
        private static readonly Func<string, string> HttpsBase = value =>
            value.Length == 0 || (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == "https" || uri.Scheme == "http") && value.EndsWith('/')) ? null : "must be an http(s) address ending in /";

        /// <summary>
        /// Differs from HttpsBase in not requiring the closing slash. TryCreate must come first,
        /// because uri is null when it fails.
        /// </summary>
        private static readonly Func<string, string> WebAddress = value =>
            value.Length == 0 || (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == "https" || uri.Scheme == "http")) ? null : "must be empty or an http(s) address";

        private static readonly Func<string, string> SocketAddress = value =>
            value.Length == 0 || (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == "wss" || uri.Scheme == "ws")) ? null : "must be empty or a ws(s) address";

        /// <summary>
        /// The ASCII tests keep out letters and digits of other scripts, which char.IsLower and
        /// char.IsDigit would admit.
        /// </summary>
        private static readonly Func<string, string> GameKey = value =>
            value.Length == 20 && value.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c)) ? null : "must be 20 lower-case letters and digits";

        /// <summary>
        /// Two digits encode one byte, so 32 digits give the 16 bytes of an AES block.
        /// </summary>
        private static readonly Func<string, string> Iv = value =>
            value.Length == 32 && IsHex(value) ? null : "must be 32 hexadecimal digits";

        /// <summary>
        /// Defaults are not run through their checks, so a new one must be verified by hand:
        /// VersionCode's has to parse as an integer. DevServiceHost refuses empty text because the
        /// other hosts fall back to it. The AES key texts are measured in UTF-8 bytes, so "é"
        /// counts twice; the 14-byte prefix and a two-digit version key make 16. HttpResKey is
        /// measured in UTF-16 units instead.
        /// </summary>
        private static readonly List<HostSettingDefinition> all = new List<HostSettingDefinition>
        {
            new HostSettingDefinition(DevServiceHost, "127.0.0.1", false, value => value.Length > 0 ? Host(value) : "must not be empty"),
            new HostSettingDefinition(DevServicePort, "8443", false, Port),
            new HostSettingDefinition(DevServiceCertificate, "", false, null),
            new HostSettingDefinition(DevServerHost, "", false, Host),
            new HostSettingDefinition(ApiHostMain, "", false, Host),
            new HostSettingDefinition(ReportHostMain, "", false, Host),
            new HostSettingDefinition(PayHostMain, "", false, Host),
            new HostSettingDefinition(ApiHostReview, "", false, Host),
            new HostSettingDefinition(ReportHostReview, "", false, Host),
            new HostSettingDefinition(PayHostReview, "", false, Host),
            new HostSettingDefinition(ApiHost9007, "", false, Host),
            new HostSettingDefinition(ReportHost9007, "", false, Host),
            new HostSettingDefinition(PayHost9007, "", false, Host),
            new HostSettingDefinition(ApiHostOverseas, "", false, Host),
            new HostSettingDefinition(ReportHostOverseas, "", false, Host),
            new HostSettingDefinition(PayHostOverseas, "", false, Host),
            new HostSettingDefinition(DefaultCdnBase, "", false, HttpsBase),
            new HostSettingDefinition(AesKey, "qmrtwlzkpnhvxsjg", true, value => Encoding.UTF8.GetByteCount(value) == 16 ? null : "must be 16 bytes of UTF-8"),
            new HostSettingDefinition(AesKeyPrefix, "vkdrmqzjtsxlhn", true, value => Encoding.UTF8.GetByteCount(value) == 14 ? null : "must be 14 bytes of UTF-8"),
            new HostSettingDefinition(AesIv, "7e3a0c95d1f84b26e09c5a73b2d18f64", true, Iv),
            new HostSettingDefinition(HttpResKey, "Qv7#rN2kLp9wXs4TmB8eZ", true, value => value.Length == 21 ? null : "must be 21 characters"),
            new HostSettingDefinition(PackageName, "com.quorvane.client", false, null),
            new HostSettingDefinition(GamePkg, "pkg", false, null),
            new HostSettingDefinition(PlatformId, "5827", false, null),
            new HostSettingDefinition(ChannelId, "250", false, null),
            new HostSettingDefinition(IsInner, "0", false, null),
            new HostSettingDefinition(VersionCode, "1", false, Integer),
            new HostSettingDefinition(LocalCountry, "CN", false, null),
            new HostSettingDefinition(LocalCurrency, "CNY", false, null),
            new HostSettingDefinition(ScreenBrightness, "1", false, Number),
            new HostSettingDefinition(ReviewMode, "false", false, Flag),
            new HostSettingDefinition(UpdateMode, "true", false, Flag),
            new HostSettingDefinition(CrashReportAppId, "b41a73d9f2", false, value => value.Length == 10 && IsHex(value) ? null : "must be 10 hexadecimal digits"),
            // The PC launcher channel agent. The launcher's command line holds tokens and keys: secret.
            new HostSettingDefinition(PcEdition, "false", false, Flag),
            new HostSettingDefinition(PcLauncherCommandLine, "", true, null),
            new HostSettingDefinition(PartnerHost, "", false, Host),
            new HostSettingDefinition(PartnerLabel, "pc", false, null),
            new HostSettingDefinition(PartnerLogoutAddress, "", false, WebAddress),
            new HostSettingDefinition(PartnerPayCallbackAddress, "", false, WebAddress),
            new HostSettingDefinition(PartnerSendMsgAddress, "", false, WebAddress),
            new HostSettingDefinition(PartnerFilterAddress, "", false, WebAddress),
            new HostSettingDefinition(PartnerWankaAddress, "", false, WebAddress),
            new HostSettingDefinition(LauncherWebSocket, "", false, SocketAddress),
            new HostSettingDefinition(XunleiGameKey, "wz5rokp7nefd2xlv9sja", true, GameKey),
            new HostSettingDefinition(XunleiPayHost, "", false, Host),
        };

        private static readonly Dictionary<string, HostSettingDefinition> byKey = BuildIndex();

        /// <summary>Every definition, in a fixed order.</summary>
        public static IReadOnlyList<HostSettingDefinition> All => all;

        /// <summary>Finds a definition by key (JSON keys and environment keys alike, case-insensitive).</summary>
        public static bool TryGet(string key, out HostSettingDefinition definition)
        {
            // A dictionary lookup throws on a null key; returning false lets HostSettings.Apply
            // record an unknown setting instead.
            if (key == null)
            {
                definition = null;
                return false;
            }
            // The definition found carries the table's spelling of the key. HostSettings stores
            // under that spelling, so "devserviceport" and "DevServicePort" reach the same entry
            // in its case-sensitive dictionary.
            return byKey.TryGetValue(key, out definition);
        }

        private static Dictionary<string, HostSettingDefinition> BuildIndex()
        {
            var index = new Dictionary<string, HostSettingDefinition>(StringComparer.OrdinalIgnoreCase);
            foreach (var definition in all)
            {
                // Add throws on a repeated key, even one differing only in case, so a duplicate
                // entry makes the type fail at first use rather than replace the earlier
                // definition.
                index.Add(definition.Key, definition);
            }
            return index;
        }

        /// <summary>
        /// Accepts both letter cases and returns true for empty text, so callers must also test the
        /// length.
        /// </summary>
        private static bool IsHex(string value)
        {
            foreach (var c in value)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }
            return true;
        }
    }
}
