using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;
using UICanvas = Quorvane.Engine.UI.Canvas;
using UIEventSystem = Quorvane.Engine.UI.EventSystem;

namespace QV.Host;

/// <summary>
/// The scene the client starts with: "GameRoot" with <see cref="Main"/>, its child "SDKManager" with
/// <see cref="SDKManager"/> (the platform's messages arrive there), and "GameManager", which will carry
/// the framework's managers and lives for the whole run. Under "GameRoot/UI" lies the UI root: the
/// orthographic camera "UICamera", the camera canvas "Canvas" before it, scaled against the design
/// resolution and adapted to the screen by <see cref="UICanvasHelp"/>, with its graphic raycaster,
/// and "EventSystem", which turns the pointer into UI events. Main thread.
/// </summary>
public static class FirstScene
{
    public const string GameRoot = "GameRoot";
    public const string SdkManager = "SDKManager";
    public const string GameManager = "GameManager";
    public const string UIRoot = "UI";
    public const string UICamera = "UICamera";
    public const string Canvas = "Canvas";
    public const string EventSystem = "EventSystem";

    /// <summary>The layer everything under the UI root is on, and the only one the UI camera draws.</summary>
    public const int UILayer = 5;

    /// <summary>How far in front of the UI camera the canvas lies.</summary>
    public const float PlaneDistance = 100f;

    /// <summary>The method that receives the platform's messages on "SDKManager".</summary>
    public const string MessageMethod = nameof(global::QV.Host.SDKManager.CallFromNative);

    public static void Build()
    {
        // The loading screen comes up a few frames later; its pictures decode meanwhile.
        LoadingView.PrefetchPictures();
        var root = new SceneObject(GameRoot);
        ProjectLayers.Define();
        root.AddComponent<Main>();
        var sdk = new SceneObject(SdkManager);
        sdk.transform.SetParent(root.transform, false);
        sdk.AddComponent<SDKManager>();
        BuildUIRoot(root.transform);
        var managers = new SceneObject(GameManager);
        Object.KeepAcrossSceneLoads(managers);
    }

    /// <summary>Builds "UI" under the game root: the UI camera, the canvas before it and the event system.</summary>
    public static void BuildUIRoot(Transform gameRoot)
    {
        ArgumentNullException.ThrowIfNull(gameRoot);
        var ui = new SceneObject(UIRoot) { layer = UILayer };
        ui.transform.SetParent(gameRoot, false);

        // Half the design height: one world unit is one UI unit on a screen of the design's aspect.
        var cameraObject = new SceneObject(UICamera) { layer = UILayer };
        cameraObject.transform.SetParent(ui.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -PlaneDistance);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = AppConst.designHeight / 2f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1000f;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << UILayer;
        camera.depth = 10f;

        var canvasObject = new SceneObject(Canvas, typeof(RectTransform)) { layer = UILayer };
        canvasObject.transform.SetParent(ui.transform, false);
        UICanvas canvas = canvasObject.AddComponent<UICanvas>();
        canvas.renderMode = RenderMode.Camera;
        canvas.worldCamera = camera;
        canvas.planeDistance = PlaneDistance;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(AppConst.designWidth, AppConst.designHeight);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.AddComponent<UICanvasHelp>();

        var events = new SceneObject(EventSystem) { layer = UILayer };
        events.transform.SetParent(ui.transform, false);
        events.AddComponent<UIEventSystem>();
    }
}
