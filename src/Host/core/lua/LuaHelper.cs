using Quorvane.Engine;
using Quorvane.Lua;

namespace QV.Host;

/// <summary>Static helpers for the scripts: host types by name, the managers, and callbacks with buffers and texts.</summary>
public static class LuaHelper
{
    private static readonly System.Reflection.Assembly HostAssembly = typeof(LuaHelper).Assembly;

    /// <summary>The host type of that full name, looked up in the host's own code only; null when there is none.</summary>
    public static Type GetType(string classname) =>
        string.IsNullOrEmpty(classname) ? null : HostAssembly.GetType(classname, throwOnError: false);

    /// <summary>The manager registered as "NetworkManager", or null.</summary>
    public static NetworkManager GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    /// <summary>The manager registered as "GameManager", or null.</summary>
    public static GameManager GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>Calls the function, when set, with the buffer; then logs the buffer's length.</summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction func)
    {
        // The callback may close the buffer (sending it does), so its length is taken first.
        data?.Flush();
        long length = data == null ? 0 : data.Length;
        func?.Call(data);
        Debug.LogWarning("OnCallLuaFunc length:>>" + length);
    }

    /// <summary>Logs the text and its length, then calls the function, when set, with the text.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction func)
    {
        Debug.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }
}
