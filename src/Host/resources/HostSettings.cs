using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Platform;

namespace QV.Core
{
    /// <summary>
    /// The host's installation values: service hosts, the content-network base, the package keys and the
    /// answers of the desktop platform layer. Read once from "host_settings.json" in the package folder,
    /// then overridden by environment variables named "QV_" + the upper-case key with "_" between words
    /// (for example QV_DEV_SERVICE_PORT). Every host defaults to the local development service.
    /// Secret values never appear in <see cref="ToString"/> or in the load problems.
    /// </summary>
    public sealed class HostSettings
    {
        public const string FileName = "host_settings.json";
        public const string EnvironmentPrefix = "QV_";

        private static readonly object currentLock = new object();
        private static HostSettings current;
        private static Func<string> packageFolderSource;

        private readonly Dictionary<string, string> values = new Dictionary<string, string>(StringComparer.Ordinal);
        private readonly List<string> problems = new List<string>();

        private HostSettings()
        {
        }

        /// <summary>The settings in force; loaded on first use from the package folder and the environment.</summary>
        public static HostSettings Current
        {
            get
            {
                var settings = current;
                if (settings != null)
                {
                    return settings;
                }
                lock (currentLock)
                {
                    if (current == null)
                    {
                        var folder = packageFolderSource != null ? packageFolderSource() : Application.dataPath;
                        current = Load(string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName), Environment.GetEnvironmentVariables());
                        foreach (var problem in current.Problems)
                        {
                            CustomDebug.LogWarning("[设置] " + problem);
                        }
                    }
                    return current;
                }
            }
            set
            {
                ArgumentNullException.ThrowIfNull(value, nameof(value));
                lock (currentLock)
                {
                    current = value;
                }
            }
        }

        /// <summary>Where <see cref="Current"/> looks for its file when it is first loaded; the package folder unless set.</summary>
        public static void SetPackageFolderSource(Func<string> source)
        {
            lock (currentLock)
            {
                packageFolderSource = source;
            }
        }

        /// <summary>Forgets the loaded settings; the next <see cref="Current"/> loads them again.</summary>
        public static void ResetCurrent()
        {
            lock (currentLock)
            {
                current = null;
            }
        }

        /// <summary>Problems met while loading (unreadable file, unknown keys, rejected values); secrets are not quoted.</summary>
        public IReadOnlyList<string> Problems => problems;

        /// <summary>The settings with their defaults only.</summary>
        public static HostSettings Defaults() => new HostSettings();

        /// <summary>
        /// Loads the settings: defaults, then the JSON object in <paramref name="filePath"/> when that file exists,
        /// then the environment entries. A bad file or value is reported in <see cref="Problems"/> and that value
        /// keeps its default.
        /// </summary>
        public static HostSettings Load(string filePath, IDictionary environment)
        {
            var settings = new HostSettings();
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                settings.ReadFile(filePath);
            }
            if (environment != null)
            {
                settings.ReadEnvironment(environment);
            }
            return settings;
        }

        /// <summary>Settings built from the defaults and the given values (tests, tools); keys as in the JSON file.</summary>
        public static HostSettings FromValues(IEnumerable<KeyValuePair<string, string>> entries)
        {
            ArgumentNullException.ThrowIfNull(entries, nameof(entries));
            var settings = new HostSettings();
            foreach (var entry in entries)
            {
                settings.Apply(entry.Key, entry.Value, "values");
            }
            return settings;
        }

        // ---- the development service -------------------------------------------------------------------

        /// <summary>Host of the local development service that stands in for the publisher's services.</summary>
        public string DevServiceHost => Text(HostSettingKeys.DevServiceHost);

        /// <summary>Port of the local development service.</summary>
        public int DevServicePort => int.Parse(Text(HostSettingKeys.DevServicePort), CultureInfo.InvariantCulture);

        /// <summary>
        /// The development service's certificate that HTTPS requests trust besides the system's: a PEM or DER
        /// file, or PEM text; empty pins none.
        /// </summary>
        public string DevServiceCertificate => Text(HostSettingKeys.DevServiceCertificate);

        /// <summary>"host:port" of the development service; the default of every publisher host.</summary>
        public string DevServiceAuthority => FormatAuthority(DevServiceHost, DevServicePort);

        // ---- publisher hosts (host[:port], without scheme) --------------------------------------------

        public string DevServerHost => HostOrDev(HostSettingKeys.DevServerHost);
        public string ApiHostMain => HostOrDev(HostSettingKeys.ApiHostMain);
        public string ReportHostMain => HostOrDev(HostSettingKeys.ReportHostMain);
        public string PayHostMain => HostOrDev(HostSettingKeys.PayHostMain);
        public string ApiHostReview => HostOrDev(HostSettingKeys.ApiHostReview);
        public string ReportHostReview => HostOrDev(HostSettingKeys.ReportHostReview);
        public string PayHostReview => HostOrDev(HostSettingKeys.PayHostReview);
        public string ApiHost9007 => HostOrDev(HostSettingKeys.ApiHost9007);
        public string ReportHost9007 => HostOrDev(HostSettingKeys.ReportHost9007);
        public string PayHost9007 => HostOrDev(HostSettingKeys.PayHost9007);
        public string ApiHostOverseas => HostOrDev(HostSettingKeys.ApiHostOverseas);
        public string ReportHostOverseas => HostOrDev(HostSettingKeys.ReportHostOverseas);
        public string PayHostOverseas => HostOrDev(HostSettingKeys.PayHostOverseas);

        /// <summary>Default content-network base, ending in "/android/", used until the version query names one.</summary>
        public string DefaultCdnBase
        {
            get
            {
                var value = Text(HostSettingKeys.DefaultCdnBase);
                return string.IsNullOrEmpty(value) ? "https://" + DevServiceAuthority + "/android/" : value;
            }
        }

        // ---- package keys (secret) --------------------------------------------------------------------

        /// <summary>The 16-character key of script and text files without a version key.</summary>
        public string AesKey => Text(HostSettingKeys.AesKey);

        /// <summary>The 14-character key prefix joined with a two-digit version key.</summary>
        public string AesKeyPrefix => Text(HostSettingKeys.AesKeyPrefix);

        /// <summary>The 16-byte initialisation vector, as 32 hexadecimal digits.</summary>
        public string AesIvHex => Text(HostSettingKeys.AesIv);

        /// <summary>The 21-character constant appended to request parameter texts before hashing.</summary>
        public string HttpResKey => Text(HostSettingKeys.HttpResKey);

        // ---- answers of the desktop platform layer ---------------------------------------------------

        public string PackageName => Text(HostSettingKeys.PackageName);
        public string GamePkg => Text(HostSettingKeys.GamePkg);
        public string PlatformId => Text(HostSettingKeys.PlatformId);
        public string ChannelId => Text(HostSettingKeys.ChannelId);
        public string IsInner => Text(HostSettingKeys.IsInner);
        public int VersionCode => int.Parse(Text(HostSettingKeys.VersionCode), CultureInfo.InvariantCulture);
        public string LocalCountry => Text(HostSettingKeys.LocalCountry);
        public string LocalCurrency => Text(HostSettingKeys.LocalCurrency);
        public float ScreenBrightness => float.Parse(Text(HostSettingKeys.ScreenBrightness), CultureInfo.InvariantCulture);

        /// <summary>Review mode of the publisher's platform; off unless the installation switches it on.</summary>
        public bool ReviewMode => Text(HostSettingKeys.ReviewMode) == "true";

        // ---- start-up ---------------------------------------------------------------------------------

        /// <summary>Hot update before the scripts start; off: the scripts start at once.</summary>
        public bool UpdateMode => Text(HostSettingKeys.UpdateMode) == "true";

        /// <summary>The crash-report service's application identifier (10 hexadecimal digits).</summary>
        public string CrashReportAppId => Text(HostSettingKeys.CrashReportAppId);

        /// <summary>The value of a key as text (secrets included: callers must not log it).</summary>
        public string Text(string key)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(key));
            if (!HostSettingKeys.TryGet(key, out var definition))
            {
                throw new ArgumentException("unknown host setting: " + key, nameof(key));
            }
            return values.TryGetValue(definition.Key, out var value) ? value : definition.DefaultValue;
        }

        /// <summary>Whether the file or the environment gave this key a value (else it has its default).</summary>
        public bool IsSet(string key)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(key));
            return HostSettingKeys.TryGet(key, out var definition) && values.ContainsKey(definition.Key);
        }

        /// <summary>
        /// Makes the desktop platform layer's activity answer with the values this installation sets (package
        /// name, platform number, channel, inner flag, version code, country, currency, brightness); answers
        /// for values left at their defaults stay as the activity has them.
        /// </summary>
        public void ApplyTo(FakeActivity activity)
        {
            ArgumentNullException.ThrowIfNull(activity, nameof(activity));
            Answer(activity, HostSettingKeys.PackageName, "getPackageName", PackageName);
            Answer(activity, HostSettingKeys.GamePkg, "getGamePkg", GamePkg);
            Answer(activity, HostSettingKeys.PlatformId, "getPlatformId", PlatformId);
            Answer(activity, HostSettingKeys.ChannelId, "getChannelId", ChannelId);
            Answer(activity, HostSettingKeys.IsInner, "GetIsInner", IsInner);
            Answer(activity, HostSettingKeys.VersionCode, "getVersionCode", VersionCode);
            Answer(activity, HostSettingKeys.LocalCountry, "getLocalCountry", LocalCountry);
            Answer(activity, HostSettingKeys.LocalCurrency, "getLocalCurrency", LocalCurrency);
            if (IsSet(HostSettingKeys.ScreenBrightness))
            {
                var brightness = ScreenBrightness;
                activity.Set("GetScreenBrightnessN", _ => brightness);
                activity.Set("SetScreenBrightnessN", args =>
                {
                    if (args.Length > 0 && args[0] is IConvertible value)
                    {
                        brightness = value.ToSingle(CultureInfo.InvariantCulture);
                    }
                    return null;
                });
            }
        }

        /// <summary>Every value, secrets shown only as "(set)".</summary>
        public override string ToString()
        {
            var sb = new StringBuilder("HostSettings(");
            var first = true;
            foreach (var definition in HostSettingKeys.All)
            {
                if (!first)
                {
                    sb.Append(", ");
                }
                first = false;
                sb.Append(definition.Key).Append('=');
                sb.Append(definition.Secret ? "(set)" : Text(definition.Key));
            }
            return sb.Append(')').ToString();
        }

        private void Answer(FakeActivity activity, string key, string method, object value)
        {
            if (IsSet(key))
            {
                activity.SetAnswer(method, value);
            }
        }

        private string HostOrDev(string key)
        {
            var value = Text(key);
            return string.IsNullOrEmpty(value) ? DevServiceAuthority : value;
        }

        private static string FormatAuthority(string host, int port)
        {
            // An IPv6 literal needs brackets before the port.
            var shown = host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host;
            return shown + ":" + port.ToString(CultureInfo.InvariantCulture);
        }

        private void ReadFile(string filePath)
        {
            string text;
            try
            {
                text = File.ReadAllText(filePath, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                problems.Add(FileName + " could not be read: " + e.Message);
                return;
            }
            try
            {
                using var document = JsonText.Parse(text, new JsonDocumentOptions { MaxDepth = 4, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(FileName + " is not a JSON object; defaults kept");
                    return;
                }
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    string value;
                    switch (property.Value.ValueKind)
                    {
                        case JsonValueKind.String:
                            value = property.Value.GetString();
                            break;
                        case JsonValueKind.Number:
                            value = property.Value.GetRawText();
                            break;
                        case JsonValueKind.True:
                            value = "true";
                            break;
                        case JsonValueKind.False:
                            value = "false";
                            break;
                        default:
                            problems.Add(FileName + ": " + property.Name + " must be a text, number or true/false");
                            continue;
                    }
                    Apply(property.Name, value, FileName);
                }
            }
            catch (JsonException e)
            {
                problems.Add(FileName + " is not valid JSON (line " + (e.LineNumber + 1) + "); defaults kept");
            }
        }

        private void ReadEnvironment(IDictionary environment)
        {
            foreach (var definition in HostSettingKeys.All)
            {
                if (environment[definition.EnvironmentName] is string value)
                {
                    Apply(definition.Key, value, definition.EnvironmentName);
                }
            }
        }

        private void Apply(string key, string value, string source)
        {
            if (!HostSettingKeys.TryGet(key, out var definition))
            {
                problems.Add(source + ": unknown setting " + key);
                return;
            }
            var error = definition.Validate(value);
            if (error != null)
            {
                problems.Add(source + ": " + definition.Key + " " + error + "; default kept");
                return;
            }
            values[definition.Key] = definition.Normalise(value);
        }
    }
}
