using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The client started for real (its game manager runs the hold repeats, its Lua state the scripts),
/// with the UI root of the first scene: "GameRoot/UI/UICamera", the camera canvas "GameRoot/UI/Canvas"
/// at the 1920 x 1080 design size with its graphic raycaster, and the event system. A node placed at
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
        Canvas = SceneObject.Find("GameRoot/UI/Canvas").GetComponent<Canvas>();
        Events = SceneObject.Find("GameRoot/UI/EventSystem").GetComponent<EventSystem>();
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
