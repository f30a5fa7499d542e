using System.Text;
using QV.Host;
using Quorvane.Engine;

namespace QV.Core
{
    /// <summary>
    /// The one place where the host builds file locations and service addresses: the resource folder inside
    /// the package, the folders under the persistent data folder, the content-network address and the base
    /// addresses of the publisher's api, report and pay services. Members marked as using the shared builder
    /// are main thread only; the others build a new text each call and may be used from any thread.
    /// </summary>
    public static class PathManager
    {
        /// <summary>The channel platform numbers that the service addresses depend on.</summary>
        public static class Platform
        {
            public const string wqpt = "5827";
            public const string goolge = "9001";
            public const string onestore = "9002";
            public const string ios = "9003";
            public const string qtt = "9007";
            public const string hw = "9131";
            public const string zt = "6102";
        }

        private static string datapath = string.Empty;
        private static string inpackageDataPath = string.Empty;
        private static string persistentdatapath = string.Empty;
        private static string webPath = string.Empty;
        private static Dictionary<string, string> lowToHighDic;
        private static readonly StringBuilder stringBuilder = new StringBuilder(256);

        /// <summary>Base address of the content network as the version query answered it; null or empty means the default base.</summary>
        public static string CDNUrl;

        public static string bundleExtName = ".orvex3d";

        /// <summary>Application data path + "!/assets/res/" (computed once).</summary>
        public static string DataPath
        {
            get
            {
                if (string.IsNullOrEmpty(datapath))
                {
                    datapath = Application.dataPath + "!/assets/res/";
                }
                return datapath;
            }
        }

        /// <summary>The same text as <see cref="DataPath"/>, cached on its own.</summary>
        public static string InpackageDataPath
        {
            get
            {
                if (string.IsNullOrEmpty(inpackageDataPath))
                {
                    inpackageDataPath = Application.dataPath + "!/assets/res/";
                }
                return inpackageDataPath;
            }
        }

        /// <summary>Persistent folder + "/res/" (computed once).</summary>
        public static string PersistentDataPath
        {
            get
            {
                if (string.IsNullOrEmpty(persistentdatapath))
                {
                    persistentdatapath = Application.persistentDataPath + "/res/";
                }
                return persistentdatapath;
            }
        }

        /// <summary>Root of the download cache: persistent folder + "/res/" (built on every call).</summary>
        public static string BaseInfoPath => Application.persistentDataPath + "/res/";

        public static string TempInfoPath => Application.persistentDataPath + "/resHot/";

        public static string TestInfoPath => Application.persistentDataPath + "/resTestHot/";

        /// <summary>Downloaded pictures.</summary>
        public static string imgLoadDirPath => PersistentDataPath + "loadImg/";

        /// <summary>Voice-message files.</summary>
        public static string SoundDirPath => PersistentDataPath + "msc/";

        /// <summary>The error log.</summary>
        public static string LogPath => Application.persistentDataPath + "/cus_log.txt";

        /// <summary>"jar:file://" + the in-package resource folder + url, the address of a file inside the package (shared builder).</summary>
        public static string GetInpackageDataDownPath(string url)
        {
            stringBuilder.Clear();
            stringBuilder.Append("jar:file://").Append(InpackageDataPath).Append(url);
            return stringBuilder.ToString();
        }

        /// <summary>Application data path + "/StreamingAssets/" + url (shared builder).</summary>
        public static string PackageInfoPath(string url)
        {
            stringBuilder.Clear();
            stringBuilder.Append(Application.dataPath).Append("/StreamingAssets/").Append(url);
            return stringBuilder.ToString();
        }

        /// <summary>The content network's hot-update address for the target version; computed on every call.</summary>
        public static string WebPath
        {
            get
            {
                webPath = string.IsNullOrEmpty(CDNUrl)
                    ? HostSettings.Current.DefaultCdnBase + Config.targetVersion + "/hot/res/"
                    : CDNUrl + "/" + Config.targetVersion + "/hot/res/";
                return webPath;
            }
        }

        /// <summary><see cref="WebPath"/> + url (shared builder).</summary>
        public static string GetWebPath(string url)
        {
            var basePath = WebPath;
            stringBuilder.Clear();
            stringBuilder.Append(basePath).Append(url);
            return stringBuilder.ToString();
        }

        public static string imgLoadPath(string funcSign, string fileName) => imgLoadDirPath + funcSign + "/" + fileName + ".png";

        public static string SoundPath(string fileName) => SoundDirPath + fileName + ".wav";

        /// <summary>Appends the kind's extension to sb (nothing for an unknown kind) and returns the builder's text.</summary>
        public static string GetPathByType(StringBuilder sb, ResExtType type)
        {
            ArgumentNullException.ThrowIfNull(sb, nameof(sb));
            switch (type)
            {
                case ResExtType.Lua:
                    sb.Append(".txt");
                    break;
                case ResExtType.Excel:
                    sb.Append(".asset");
                    break;
                case ResExtType.Proto:
                    sb.Append(".pb");
                    break;
                case ResExtType.Art:
                    sb.Append(".orvex3d");
                    break;
                case ResExtType.Video:
                    sb.Append(".mp4");
                    break;
            }
            return sb.ToString();
        }

        /// <summary>Base address of the api service for the channel's platform and review mode.</summary>
        public static string PHPAddress => "https://" + ServiceHost(ServiceKind.Api);

        /// <summary>Base address of the report service.</summary>
        public static string SENDAddress => "https://" + ServiceHost(ServiceKind.Report);

        /// <summary>Base address of the pay service.</summary>
        public static string PAYAddress => "https://" + ServiceHost(ServiceKind.Pay);

        public static string GetDataDownPath(string url) => "jar:file://" + DataPath + url;

        /// <summary>Address of a built-in resource inside the package (shared builder).</summary>
        public static string GetResourcesDownPath(string url)
        {
            stringBuilder.Clear();
            stringBuilder.Append("jar:file://").Append(Application.dataPath).Append("!/assets/Resources/").Append(url);
            return stringBuilder.ToString();
        }

        /// <summary>The path unchanged when names are hashed, else with the bundle extension (shared builder).</summary>
        public static string GetPathWithBundleExtName(string path)
        {
            if (Md5.NeedMD5)
            {
                return path;
            }
            stringBuilder.Clear();
            stringBuilder.Append(path).Append(bundleExtName);
            return stringBuilder.ToString();
        }

        public static string GetLuaFile(string name) => "lua/" + name + ".txt";
        public static string GetPBFile(string fileName) => "pb/" + fileName + ".pb";
        public static string OCTreeRelatePath(string sceneName) => "scene/info/" + sceneName + "_octree.orvex3d";
        public static string SceneInfoRelatePath(string sceneName) => "scene/info/" + sceneName + "_sceneinfo.orvex3d";
        public static string ScenePrefabInfoRelatePath(string sceneName) => "scene/info/" + sceneName + "_prefabinfo.orvex3d";
        public static string SceneLightmapRelatePath(string sceneName) => "scene/info/" + sceneName + "_lightmap.orvex3d";
        public static string ScenePrefabNameToRelatePath(string prefabName) => "scene/go/" + prefabName + ".orvex3d";
        public static string NavmeshRelatePath(string sceneName) => "scene/nav/" + sceneName + ".orvex3d";

        /// <summary>The part of texName before its first "@", with the bundle extension.</summary>
        public static string ChangeTexturePathToNormal(string texName)
        {
            ArgumentNullException.ThrowIfNull(texName, nameof(texName));
            var at = texName.IndexOf('@');
            return (at < 0 ? texName : texName.Substring(0, at)) + ".orvex3d";
        }

        /// <summary>"scene/tex/" + s without its last 4 characters + ".orvex3d", remembered per s.</summary>
        public static string GetHighTextNameByLowText(string s)
        {
            ArgumentNullException.ThrowIfNull(s, nameof(s));
            lowToHighDic ??= new Dictionary<string, string>(StringComparer.Ordinal);
            if (!lowToHighDic.TryGetValue(s, out var high))
            {
                high = "scene/tex/" + s.Substring(0, Math.Max(0, s.Length - 4)) + ".orvex3d";
                lowToHighDic[s] = high;
            }
            return high;
        }

        public static string DupConfigRelatePath(string configName) => "dup/info/" + configName + ".orvex3d";
        public static string ActorTypeNameToAnimatorRelatePath(string typeName) => "actor/animator/" + typeName + ".orvex3d";
        public static string ActorPartNameToPartRelatePath(string typeName) => "actor/part/part_" + typeName + ".orvex3d";
        public static string ActorMeshNameToRelatePath(string typeName) => "actor/mesh/" + typeName + ".orvex3d";
        public static string ActorMatConfigToRelatePath(string typeName) => "actor/matref/" + typeName + ".orvex3d";
        public static string ActorMatToRelatePath(string typeName) => "actor/mat/" + typeName + ".orvex3d";
        public static string EntityMotionInfoPath(uint entityID) => "actor/config/entity_" + entityID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".orvex3d";
        public static string PropResInfoPath(string resName) => "actor/goref/" + resName + ".orvex3d";
        public static string PropResPath(string resName) => "actor/go/" + resName + ".orvex3d";
        public static string ExcelPath(string fileName) => "exlfile/" + fileName + ".bytes";
        public static string UIGroupConfigInfoPath(string fileName) => "ui/groupconfig/" + fileName + ".orvex3d";
        public static string UIStyleConfigPath(string fileName) => "ui/styleconfig/" + fileName + ".orvex3d";
        public static string UIStylePrefabPath(string fileName) => "ui/style/" + fileName + ".orvex3d";
        public static string UITexturePath(string fileName) => "ui/texture/" + fileName + ".orvex3d";
        public static string EffectResInfoPath(string fileName) => "fx/info/" + fileName + "_fxinfo.orvex3d";
        public static string EffectResGOPath(string fileName) => "fx/go/" + fileName + ".orvex3d";
        public static string StoryPath(string id) => "story/" + id + ".orvex3d";
        public static string AudioPath(string id) => "audio/" + id + ".orvex3d";
        public static string BaseHotInfo() => BaseInfoPath + "hotInfo.txt";
        public static string TempHotInfo() => TempInfoPath + "hotInfo.txt";
        public static string TestHotInfo() => TestInfoPath + "hotInfo.txt";
        public static string CndHotInfo() => BaseInfoPath + "info.txt";
        public static string GetPreRes() => "pkg/preres.orvex3d";

        /// <summary>Forgets the folder texts computed once, for a process that changes its folders (tests).</summary>
        internal static void ResetCachedFolders()
        {
            datapath = string.Empty;
            inpackageDataPath = string.Empty;
            persistentdatapath = string.Empty;
        }

        private enum ServiceKind
        {
            Api,
            Report,
            Pay,
        }

        private static string ServiceHost(ServiceKind kind)
        {
            var settings = HostSettings.Current;
            if (!SDKInterfaceHelp.IsSupportSDK())
            {
                return settings.DevServerHost;
            }
            switch (SDKInterfaceHelp.GetPlatform())
            {
                case Platform.wqpt:
                    if (SDKInterfaceHelp.IsReview())
                    {
                        return Pick(kind, settings.ApiHostReview, settings.ReportHostReview, settings.PayHostReview);
                    }
                    return Pick(kind, settings.ApiHostMain, settings.ReportHostMain, settings.PayHostMain);
                case Platform.qtt:
                    return Pick(kind, settings.ApiHost9007, settings.ReportHost9007, settings.PayHost9007);
                case Platform.zt:
                    return Pick(kind, settings.ApiHostOverseas, settings.ReportHostOverseas, settings.PayHostOverseas);
                case Platform.hw:
                    return string.Empty;
                default:
                    return settings.ApiHost9007;
            }
        }

        private static string Pick(ServiceKind kind, string api, string report, string pay) => kind switch
        {
            ServiceKind.Report => report,
            ServiceKind.Pay => pay,
            _ => api,
        };
    }
}
