using Quorvane.Engine;

namespace QV.Host;

/// <summary>
/// Folders and switches of the binding runtime for a state without the bundle loader. With <see cref="LuaLoader"/>
/// installed, as in this client, the folders are not read.
/// </summary>
public static class LuaConst
{
    public static string luaDir = Application.dataPath + "/FrameWork/Lua";
    public static string runtimeDir = Application.dataPath + "/FrameWork/Runtime/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
