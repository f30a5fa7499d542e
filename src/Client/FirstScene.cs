using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Client;

/// <summary>The scene the client starts with: "GameRoot" (kept across loads) with "SDKManager", and "GameManager".</summary>
internal static class FirstScene
{
    public const string GameRoot = "GameRoot";
    public const string SdkManager = "SDKManager";
    public const string GameManager = "GameManager";

    public static void Build()
    {
        var root = new SceneObject(GameRoot);
        Object.KeepAcrossSceneLoads(root);
        var sdk = new SceneObject(SdkManager);
        sdk.transform.SetParent(root.transform, false);
        var manager = new SceneObject(GameManager);
        Object.KeepAcrossSceneLoads(manager);
    }
}
