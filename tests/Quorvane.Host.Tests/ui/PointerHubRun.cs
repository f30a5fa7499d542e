using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The client started for real (its game manager runs the hold repeats, its Lua state the scripts),
/// with the UI of the first scene: "GameRoot/UI/UICamera", a camera canvas "GameRoot/UI/Canvas" at
/// the 1920 x 1080 design size with a graphic raycaster, and an event system. A node placed at
/// (x, y) from the canvas centre sits at screen pixel (960 + x, 540 + y). Click sounds are recorded
/// and click counting is on. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class PointerHubRun : IDisposable
{
    /// <summary>The frame delta of <see cref="Step"/>: a power of two, so hold times add up exactly.</summary>
    public const float Dt = 0.125f;

    public PointerHubRun()
    {
        Run = new ClientRun();
        Assert.True(Run.StartScripts());
        SceneObject root = SceneObject.Find("GameRoot");
        var ui = new SceneObject("UI");
        ui.transform.SetParent(root.transform, false);
        var cameraObject = new SceneObject("UICamera");
        cameraObject.transform.SetParent(ui.transform, false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 540f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 2000f;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.transform.SetParent(ui.transform, false);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.renderMode = RenderMode.Camera;
        Canvas.worldCamera = camera;
        canvasObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        UIClickSound.Player = (name, delay, loop) => Sounds.Add(name + " " + delay + " " + loop);
        SDKNetWork.isFRClickTimesActive = true;
        SDKNetWork.GetAndClearFRClickTimes();
        UIEventListener.onEft = null;
    }

    public ClientRun Run { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>Click sounds played: "name delay loop".</summary>
    public List<string> Sounds { get; } = new();

    public TestInput Pointer => Run.Engine.Input;

    public static float X(float x) => 960f + x;

    public static float Y(float y) => 540f + y;

    /// <summary>A clickable node (an image of the size) at (x, y) from the canvas centre, carrying a listener.</summary>
    public UIEventListener Button(string name, float x = 0f, float y = 0f, float w = 200f, float h = 80f)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(Canvas.transform, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return UIEventListener.Get(o);
    }

    /// <summary>Click sounds go into the journal as well, as "sound name delay loop".</summary>
    public void SoundInto(List<string> journal) => UIClickSound.Player = (name, delay, loop) =>
    {
        Sounds.Add(name + " " + delay + " " + loop);
        journal.Add("sound " + name + " " + delay + " " + loop);
    };

    public void Step(int frames = 1) => Run.Engine.RunFrames(frames, Dt);

    public void Dispose()
    {
        UIClickSound.Player = null;
        UIEventListener.onEft = null;
        Run.Dispose();
    }
}
