using Quorvane.Engine;

namespace QV.Host;

/// <summary>Framework constants and the run-time settings that the host and the scripts share.</summary>
public class AppConst
{
    public const bool DebugMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
    public const bool PackageLuaByteMode = true;
    public const bool PackageLuaBundleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const int GameFrameRate60 = 60;
    public const int designWidth = 1920;
    public const int designHeight = 1080;

    public const string AppName = "FrameWork";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".orvex3d";
    public const string AssetDir = "StreamingAssets";
    public const string LuaTempDir = "lua/";
    public const string LuaTempDir32 = "lua32/";
    public const string LuaABRecordName = "LuaABAsset";
    public const string LuaABRecordPath = "lua/LuaABAsset.asset";

    /// <summary>A local development web server; nothing reads it.</summary>
    public const string WebUrl = "http://127.0.0.1:6688/";

    /// <summary>Hot update before the scripts start (true) or a direct start.</summary>
    public static bool UpdateMode = true;
    public static bool ProtocolFileDataPathMode = true;
    public static bool ResAssetBundleMode = true;
    public static bool LoadSpiteAtlas = true;
    public static bool IsOpenExtLoad = false;
    public static float NetworkDelayTime = 0f;

    /// <summary>Notch offsets written by the screen adaptation.</summary>
    public static Vector2 notchOffsetMin = Vector2.zero;
    public static Vector2 notchOffsetMax = Vector2.zero;
    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    /// <summary>Where bundle builds are written: beside the data folder, in "AssetBundles".</summary>
    public static string BuildAssetBundlePath = Application.dataPath.Replace("\\", "/").Replace("/Assets", "") + "/AssetBundles";
    public static string BuildPlatformDir = "/Android/";
    public static string BuildLuaDir = "lua/";
    public static string BuildLuaDir32 = "lua32/";
    public static string BuildResourcesDir = "res/";

    public static string FrameworkRoot => Application.dataPath + "/FrameWork";

    public static string BuildLuaPath => BuildAssetBundlePath + BuildPlatformDir + BuildLuaDir;

    public static string BuildLuaPath32 => BuildAssetBundlePath + BuildPlatformDir + BuildLuaDir32;

    public static string BuildResPath => BuildAssetBundlePath + BuildPlatformDir + BuildResourcesDir;
}
