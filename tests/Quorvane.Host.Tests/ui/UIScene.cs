using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// A headless engine with the first scene's UI: "GameRoot/UI/UICamera" (an orthographic camera) and
/// "GameRoot/UI/Canvas", a camera canvas with a canvas scaler against 1920 x 1080 and the canvas helper.
/// The notch offsets start at 0 and are put back when disposed. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
public sealed class UIScene : IDisposable
{
    private readonly ILogSink savedSink;
    private readonly Vector2 savedMin = AppConst.notchOffsetMin;
    private readonly Vector2 savedMax = AppConst.notchOffsetMax;

    public UIScene(int width = 1920, int height = 1080, Rect? safeArea = null)
    {
        AppConst.notchOffsetMin = Vector2.zero;
        AppConst.notchOffsetMax = Vector2.zero;
        Host = EngineHost.Create(new EngineOptions
        {
            Headless = true,
            ConsoleLog = false,
            LogFile = "",
            Width = width,
            Height = height,
            DeviceProfile = new DeviceProfile { ScreenWidth = width, ScreenHeight = height, SafeArea = safeArea },
        });
        savedSink = Debug.Sink;
        Log = new MemoryLogSink(savedSink);
        Debug.Sink = Log;

        var root = new SceneObject("GameRoot");
        Ui = new SceneObject("UI");
        Ui.transform.SetParent(root.transform, false);
        var cameraObject = new SceneObject("UICamera");
        cameraObject.transform.SetParent(Ui.transform, false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 540f;
        Camera.nearClipPlane = 1f;
        Camera.farClipPlane = 2000f;

        var canvasObject = new SceneObject("Canvas");
        canvasObject.transform.SetParent(Ui.transform, false);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.renderMode = RenderMode.Camera;
        Canvas.worldCamera = Camera;
        Scaler = canvasObject.AddComponent<CanvasScaler>();
        Scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        Scaler.referenceResolution = new Vector2(AppConst.designWidth, AppConst.designHeight);
        Helper = canvasObject.AddComponent<UICanvasHelp>();
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; }

    public SceneObject Ui { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public UICanvasHelp Helper { get; }

    public RectTransform CanvasRect => (RectTransform)Canvas.transform;

    /// <summary>Frames enough for the helper's adjustment and the scaler's follow-up to settle.</summary>
    public void Settle() => Host.RunFrames(4);

    /// <summary>A UI rectangle under the parent (the canvas when null).</summary>
    public RectTransform Panel(string name, Transform parent = null, params System.Type[] components)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        foreach (System.Type t in components)
        {
            o.AddComponent(t);
        }
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        return rt;
    }

    public void Dispose()
    {
        Debug.Sink = savedSink;
        Host.Dispose();
        AppConst.notchOffsetMin = savedMin;
        AppConst.notchOffsetMax = savedMax;
    }
}
