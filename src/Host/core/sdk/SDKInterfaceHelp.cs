using System.Globalization;
using System.Text;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Platform;

namespace QV.Host
{
    /// <summary>
    /// The bridge through which the scripts and a few host classes ask the platform layer about channel,
    /// platform, package and device, call activity methods by name, and get the publisher's service addresses
    /// and request signatures. Every call goes to the current activity, looked up on each call.
    /// </summary>
    public class SDKInterfaceHelp
    {
        private const string DefaultPlatform = "5827";
        private const string DefaultChannel = "250";
        private const string DefaultCountry = "CN";
        private const string DefaultCurrency = "CNY";
        private const string PackageArea = "main_area";

        private static FakeActivity answersGivenTo;

        public SDKInterfaceHelp()
        {
        }

        /// <summary>Calls the named activity method with one text argument; failures are ignored.</summary>
        public static void CallNative(string method, string args, string other)
        {
            if (PcEdition.IsOn && PcAgentEntries.CallNative(method, args))
            {
                return;
            }
            try
            {
                CurrentActivity().Call(method, args);
            }
            catch (Exception)
            {
                // The platform layer may lack the method: by contract the call is fire-and-forget.
            }
        }

        public static string CallNativeExtendFunc(string args) => CurrentActivity().Call<string>("ExtendFunc", args);

        public static string GetPackageName() => CurrentActivity().Call<string>("getPackageName");

        public static string GetGamePkg() => CurrentActivity().Call<string>("getGamePkg");

        /// <summary>The channel's platform number; "5827" when the platform layer cannot say.</summary>
        public static string GetPlatform()
        {
            try
            {
                return CurrentActivity().Call<string>("getPlatformId");
            }
            catch (Exception e)
            {
                Debug.LogError("GetPlatform():" + e);
                return DefaultPlatform;
            }
        }

        public static string GetLocalCountry()
        {
            try
            {
                return CurrentActivity().Call<string>("getLocalCountry");
            }
            catch (Exception e)
            {
                Debug.LogError("GetLocalCountry():" + e);
                return DefaultCountry;
            }
        }

        public static string GetLocalCurrency()
        {
            try
            {
                return CurrentActivity().Call<string>("getLocalCurrency");
            }
            catch (Exception e)
            {
                Debug.LogError("GetLocalCurrency():" + e);
                return DefaultCurrency;
            }
        }

        public static string GetChannel()
        {
            try
            {
                return CurrentActivity().Call<string>("getChannelId");
            }
            catch (Exception)
            {
                return DefaultChannel;
            }
        }

        public static string GetIsInner()
        {
            try
            {
                return CurrentActivity().Call<string>("GetIsInner");
            }
            catch (Exception)
            {
                return "0";
            }
        }

        public static float GetScreenBrightness()
        {
            try
            {
                return CurrentActivity().Call<float>("GetScreenBrightnessN");
            }
            catch (Exception)
            {
                return 1f;
            }
        }

        public static void SetScreenBrightness(float value)
        {
            try
            {
                CurrentActivity().Call("SetScreenBrightnessN", value);
            }
            catch (Exception)
            {
                // Brightness is a comfort setting; a platform without it keeps its own.
            }
        }

        /// <summary>The package's version code as "N.0.0" ("0.0.0" when the platform cannot say).</summary>
        public static string GetVersionCode()
        {
            string result;
            try
            {
                result = CurrentActivity().Call<int>("getVersionCode").ToString(CultureInfo.InvariantCulture) + ".0.0";
            }
            catch (Exception)
            {
                result = "0.0.0";
            }
            Debug.Log("ExLog versionCode:" + result);
            return result;
        }

        public static void openApplicationMarket(string url)
        {
            Debug.Log("ExLog AppMarketUrl:" + url);
            CurrentActivity().Call("openApplicationMarket", url);
        }

        public static bool IsSupportSDK() => true;

        /// <summary>Review mode of the publisher's platform: an installation setting, off by default.</summary>
        public static bool IsReview() => HostSettings.Current.ReviewMode;

        public static string GetPackageArea() => PackageArea;

        public static bool CheckRunPlatform(string platform) => platform == "Android";

        public static bool CheckRecordPermission() => true;

        public static bool IsPcHallLogin() => PcEdition.IsOn && NativeSDKAgent.Instance.IsPcHallLogin();

        public static int AQY_CallNative(string method, string args) => PcEdition.IsOn ? PcAgentEntries.AQY_CallNative(method, args) : 0;

        public static int AQYSDK_Pay(int money, string cp_extra_param, string cp_order_id, string serverId) =>
            PcEdition.IsOn ? NativeSDKAgent.Instance.AiQiYi_Pay(money, cp_extra_param, cp_order_id, serverId) : 0;

        public static int XlSDKCheckFm() => PcEdition.IsOn ? NativeSDKAgent.Instance.XlSDKCheckFm() : 0;

        public static void XlSDKPay(string args)
        {
            if (PcEdition.IsOn)
            {
                NativeSDKAgent.Instance.XlSDKPay(args);
            }
        }

        public static void XlSDKCallXLReport(int actionType, string args)
        {
            if (PcEdition.IsOn)
            {
                NativeSDKAgent.Instance.XlSDKCallXLReport(actionType, args);
            }
        }

        public static void XlSDKCallXLHeartbeat()
        {
            if (PcEdition.IsOn)
            {
                NativeSDKAgent.Instance.XlSDKCallXLHeartbeat();
            }
        }

        public static void SwOpenBindPhoneUrl(string url, string guid, string gameId, string serverId)
        {
            if (PcEdition.IsOn)
            {
                NativeSDKAgent.Instance.SwOpenBindPhoneUrl(url, guid, gameId, serverId);
            }
        }

        public static void OnLoadObbFile()
        {
        }

        public static string GetUserInfoQQ(string args) => PcEdition.IsOn ? NativeSDKAgent.Instance.GetUserInfoQQ(args) : string.Empty;

        public static string GetDeviceLanguage() => string.Empty;

        public static string PC360BD_CallNative(string method) => PcEdition.IsOn ? PcAgentEntries.PC360BD_CallNative(method) : null;

        public static bool IsNeedLoadObbFile() => false;

        public static string GetDeviceIDInfo() => DeviceInfo.deviceModel + "_" + DeviceInfo.deviceUniqueIdentifier;

        public static string GetProcessorType() => DeviceInfo.processorType;

        public static string GetGraphicsDeviceName() => DeviceInfo.graphicsDeviceName;

        public static int GetSystemMemorySize() => DeviceInfo.systemMemorySize;

        public static int GetProcessorFrequency() => DeviceInfo.processorFrequency;

        /// <summary>The api service's base address.</summary>
        public static string GetDKMPHPPort() => PathManager.PHPAddress;

        /// <summary>"pay" and "send" (exactly) give the pay and report addresses; anything else the api address.</summary>
        public static string GetPHPPort(string type) => type switch
        {
            "pay" => PathManager.PAYAddress,
            "send" => PathManager.SENDAddress,
            _ => PathManager.PHPAddress,
        };

        /// <summary>A signed form request to the address, the fields signed sorted by name; the callback hears the answer, or null on failure.</summary>
        public static void RequestURL(string address, string[] fields, Action<string> callback) =>
            SDKPHPTool.PhpRequire(address, fields, callback);

        /// <summary>
        /// The text form-URL-encoded as UTF-8, as the web requests encode form fields: letters, digits and
        /// "-_.*" kept, a blank as "+", every other byte as "%XX" in upper-case hexadecimal.
        /// </summary>
        public static string EscapeURL(string text)
        {
            if (text == null)
            {
                return null;
            }
            var sb = new StringBuilder(text.Length * 2);
            foreach (var b in Encoding.UTF8.GetBytes(text))
            {
                var c = (char)b;
                if (char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.' || c == '*')
                {
                    sb.Append(c);
                }
                else if (c == ' ')
                {
                    sb.Append('+');
                }
                else
                {
                    sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
                }
            }
            return sb.ToString();
        }

        /// <summary>
        /// The request signature of a field set: the keys in ordinal order, each directly followed by its value,
        /// joined by "&amp;", then digested with the signing constant. Ordinal so that every machine signs alike.
        /// </summary>
        public static string GetSignature(Dictionary<string, string> argDic)
        {
            ArgumentNullException.ThrowIfNull(argDic, nameof(argDic));
            var keys = new List<string>(argDic.Keys);
            keys.Sort(StringComparer.Ordinal);
            var sb = new StringBuilder();
            for (var i = 0; i < keys.Count; i++)
            {
                if (i > 0)
                {
                    sb.Append('&');
                }
                sb.Append(keys[i]).Append(argDic[keys[i]]);
            }
            return Md5.GetResInfoMd5(sb.ToString());
        }

        private static AndroidObject CurrentActivity()
        {
            // The desktop platform layer answers from this installation's settings: hand them over once per activity.
            var desktop = FakeActivity.Current;
            if (desktop != null && !ReferenceEquals(desktop, answersGivenTo))
            {
                HostSettings.Current.ApplyTo(desktop);
                answersGivenTo = desktop;
            }
            return new AndroidClass(AndroidPlayer.ClassName).GetStatic<AndroidObject>(AndroidPlayer.CurrentActivityField);
        }
    }
}
