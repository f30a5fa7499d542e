using QV.Core;

namespace QV.Host;

/// <summary>
/// How the platform entries that name an operation reach the channel agent in a PC edition: the login,
/// logout and order calls of <see cref="SDKInterfaceHelp.CallNative"/>, and the iQiyi and 360 calls by
/// operation name. An unknown name is logged and answers the phone build's value.
/// </summary>
public static class PcAgentEntries
{
    /// <summary>Runs the agent's operation of that name; false when the agent has none (the platform layer then gets the call).</summary>
    public static bool CallNative(string method, string args)
    {
        NativeSDKAgent agent = NativeSDKAgent.Instance;
        switch (method)
        {
            case nameof(NativeSDKInterface.Login):
                agent.Login(args);
                return true;
            case nameof(NativeSDKInterface.Logout):
                agent.Logout(args);
                return true;
            case nameof(NativeSDKInterface.Pay):
                agent.Pay(args);
                return true;
            default:
                return false;
        }
    }

    /// <summary>"AiQiYi_Init", "AiQiYi_CreateRole" or "AiQiYi_StartGame" with the server id; anything else answers 0.</summary>
    public static int AQY_CallNative(string method, string args)
    {
        NativeSDKAgent agent = NativeSDKAgent.Instance;
        switch (method)
        {
            case nameof(NativeSDKAgent.AiQiYi_Init):
                return agent.AiQiYi_Init(args);
            case nameof(NativeSDKAgent.AiQiYi_CreateRole):
                return agent.AiQiYi_CreateRole(args);
            case nameof(NativeSDKAgent.AiQiYi_StartGame):
                return agent.AiQiYi_StartGame(args);
            default:
                CustomDebug.LogWarning("AQY_CallNative: 没有这个方法 " + method);
                return 0;
        }
    }

    /// <summary>"PC360BD_Init" (answers null) or "PC360BD_GetGameParam" (answers the parameter text); anything else null.</summary>
    public static string PC360BD_CallNative(string method)
    {
        NativeSDKAgent agent = NativeSDKAgent.Instance;
        switch (method)
        {
            case nameof(NativeSDKAgent.PC360BD_Init):
                return agent.PC360BD_Init();
            case nameof(NativeSDKAgent.PC360BD_GetGameParam):
                return agent.PC360BD_GetGameParam();
            default:
                CustomDebug.LogWarning("PC360BD_CallNative: 没有这个方法 " + method);
                return null;
        }
    }
}
