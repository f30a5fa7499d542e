using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.Host;

/// <summary>The framework's static toolbox for the scripts. Main thread.</summary>
public class Util
{
    /// <summary>
    /// Calls a script function by dotted name through the registered Lua manager and returns its first result.
    /// One to five arguments go separately, six or more as one list. Null when there is no Lua manager, its state
    /// is closed or the function is missing; a script error raises in the caller.
    /// </summary>
    public static object CallMethod(string moduleFunc, params object[] args)
    {
        LuaManager manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (manager == null)
        {
            return null;
        }
        return manager.CallFunction2(moduleFunc, args);
    }

    /// <summary>The host's data root: the persistent folder followed by "/".</summary>
    public static string DataPath => Application.persistentDataPath + "/";

    /// <summary>Runs a chunk of text through the registered Lua manager; nothing when there is none.</summary>
    public static void DoString(string content)
    {
        LuaManager manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (manager != null)
        {
            manager.DoString(content);
        }
    }

    /// <summary>
    /// A full Lua collection when asked and a Lua manager is registered; with <paramref name="clearAll"/>, the
    /// host's unreferenced memory (when <paramref name="isGC"/>) and then the engine's unreferenced assets.
    /// </summary>
    public static void ClearMemory(bool isLuaGC, bool clearAll, bool isGC = false)
    {
        if (isLuaGC)
        {
            LuaManager manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            if (manager != null)
            {
                manager.LuaGC();
            }
        }
        if (clearAll)
        {
            if (isGC)
            {
                GC.Collect();
            }
            BuiltinResources.UnloadUnusedAssets();
        }
    }

    /// <summary>The address of the package's content folder.</summary>
    public static string AppContentPath() =>
        Application.platform == RuntimePlatform.Android
            ? "jar:file://" + Application.dataPath + "!/assets/"
            : Application.dataPath + "/StreamingAssets/";

    /// <summary>The address under which relative resources are read: the data root on mobile platforms, else the streaming assets.</summary>
    public static string GetRelativePath() =>
        Application.isMobilePlatform ? "file:///" + DataPath : "file://" + Application.streamingAssetsPath + "/";

    /// <summary>Whether the platform reports any network reachability.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Whether the platform reports reachability through a local-area network.</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ViaLocalArea;

    /// <summary>A random integer from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => Quorvane.Engine.Random.Range(min, max);

    /// <summary>A random number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) => Quorvane.Engine.Random.Range(min, max);

    /// <summary>The node at that relative path under the object, or null.</summary>
    public static SceneObject Child(SceneObject go, string subnode) => go == null ? null : Child(go.transform, subnode);

    /// <summary>The node at that relative path under the transform, or null.</summary>
    public static SceneObject Child(Transform go, string subnode)
    {
        if (go == null || subnode == null)
        {
            return null;
        }
        Transform found = go.Find(subnode);
        return found == null ? null : found.sceneObject;
    }

    /// <summary>The node at that relative path under the object's parent, or null.</summary>
    public static SceneObject Peer(SceneObject go, string subnode) => go == null ? null : Peer(go.transform, subnode);

    /// <summary>The node at that relative path under the transform's parent, or null.</summary>
    public static SceneObject Peer(Transform go, string subnode)
    {
        if (go == null || go.parent == null)
        {
            return null;
        }
        return Child(go.parent, subnode);
    }

    /// <summary>Destroys every child object, from the last to the first; nothing for null.</summary>
    public static void ClearChild(Transform go)
    {
        if (go == null)
        {
            return;
        }
        for (int i = go.childCount - 1; i >= 0; i--)
        {
            Quorvane.Engine.Object.Destroy(go.GetChild(i).sceneObject);
        }
    }

    /// <summary>Kept for the scripts; nothing reads it.</summary>
    public static List<string> luaPaths = new List<string>();

    /// <summary>Numeric conversion of any convertible value, independent of the culture; null gives 0.</summary>
    public static int Int(object o) => o == null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>Numeric conversion of any convertible value, independent of the culture; null gives 0.</summary>
    public static long Long(object o) => o == null ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a 32-bit float rounded to 2 decimals; null gives 0.</summary>
    public static float Float(object o) =>
        o == null ? 0f : (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2);

    /// <summary>The part after the last "_", or the whole text when there is none.</summary>
    public static string Uid(string uid)
    {
        if (uid == null)
        {
            return null;
        }
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid.Substring(at + 1);
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, now.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Every occurrence of <paramref name="find"/> in <paramref name="org"/> replaced.</summary>
    public static string Replace(string org, string find, string with) =>
        string.IsNullOrEmpty(org) || string.IsNullOrEmpty(find) ? org : org.Replace(find, with ?? "", StringComparison.Ordinal);

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string md5(string source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the file's bytes as 32 lower-case hex digits; any failure raises "md5file() fail, error:" and the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using FileStream stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The whole file as text.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    /// <summary>0: the runtime files are in place. Only a development layout of the framework could lack them, and this client has none.</summary>
    public static int CheckRuntimeFile() => 0;

    /// <summary>Whether the environment lets the framework start; always true.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>The scene object whose camera sees the UI.</summary>
    public const string UICameraPath = "GameRoot/UI/UICamera";

    /// <summary>The scene object under which the notch adaptation is re-applied.</summary>
    public const string UIRootPath = "GameRoot/UI";

    /// <summary>
    /// True when the pointer lies inside the object's UI rectangle as the UI camera sees it, or inside one of
    /// its children's, recursively (a child without a rectangle ends its branch). False when the object has no
    /// rectangle or the UI camera is missing.
    /// </summary>
    public static bool IsMouseOnUIRecursively(SceneObject go)
    {
        if (go == null || go.transform is not RectTransform rect)
        {
            return false;
        }
        SceneObject cameraObject = SceneObject.Find(UICameraPath);
        Camera camera = cameraObject != null ? cameraObject.GetComponent<Camera>() : null;
        if (camera == null)
        {
            return false;
        }
        Vector3 mouse = Input.mousePosition;
        return IsPointOnRect(rect, new Vector2(mouse.x, mouse.y), camera);
    }

    private static bool IsPointOnRect(RectTransform rect, Vector2 point, Camera camera)
    {
        if (RectUtil.RectangleContainsScreenPoint(rect, point, camera))
        {
            return true;
        }
        for (int i = 0; i < rect.childCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && IsPointOnRect(child, point, camera))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Re-applies the notch adaptation under "GameRoot/UI" when it exists: every active notch-support panel
    /// first, then every active background resizer.
    /// </summary>
    public static void AdjustNotchSupport()
    {
        SceneObject ui = SceneObject.Find(UIRootPath);
        if (ui == null)
        {
            return;
        }
        foreach (UINotchSupport panel in ui.GetComponentsInChildren<UINotchSupport>())
        {
            panel.FixNotchSupport();
        }
        foreach (UIBGAutoResizeByResolution background in ui.GetComponentsInChildren<UIBGAutoResizeByResolution>())
        {
            background.SetBGHeight();
        }
    }
}
