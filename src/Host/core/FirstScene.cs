using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The scene the client starts with: "GameRoot" with <see cref="Main"/>, its child "SDKManager" with
/// <see cref="SDKManager"/> (the platform's messages arrive there), and "GameManager", which will carry
/// the framework's managers and lives for the whole run. Main thread.
/// </summary>
public static class FirstScene
{
    public const string GameRoot = "GameRoot";
    public const string SdkManager = "SDKManager";
    public const string GameManager = "GameManager";

    /// <summary>The method that receives the platform's messages on "SDKManager".</summary>
    public const string MessageMethod = nameof(global::QV.Host.SDKManager.CallFromNative);

    public static void Build()
    {
        var root = new SceneObject(GameRoot);
        ProjectLayers.Define();
        root.AddComponent<Main>();
        var sdk = new SceneObject(SdkManager);
        sdk.transform.SetParent(root.transform, false);
        sdk.AddComponent<SDKManager>();
        var managers = new SceneObject(GameManager);
        Object.KeepAcrossSceneLoads(managers);
    }
}
