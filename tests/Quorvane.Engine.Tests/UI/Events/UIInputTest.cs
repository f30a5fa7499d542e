using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

/// <summary>
/// A headless 1280 x 720 screen with an event system and an overlay canvas (scale 1) carrying a
/// graphic raycaster; a point (x, y) of a node placed at (x, y) from the canvas centre is the screen
/// pixel (640 + x, 360 + y). Nodes journal their pointer events into <see cref="Journal"/>.
/// </summary>
public abstract class UIInputTest : HostedTest
{
    protected UIInputTest()
    {
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        Raycaster = canvasObject.AddComponent<GraphicRaycaster>();
    }

    protected List<string> Journal { get; } = new();

    protected EventSystem Events { get; }

    protected Canvas Canvas { get; }

    protected GraphicRaycaster Raycaster { get; }

    protected TestInput Pointer => Host.Input;

    /// <summary>A node with an image (the raycast target) of the size, centred at (x, y) from its parent's centre.</summary>
    protected RectTransform Node(string name, float x, float y, float w, float h, Transform parent = null, bool record = true)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        if (record) o.AddComponent<PointerRecorder>().journal = Journal;
        return rt;
    }

    protected static float X(float x) => 640f + x;

    protected static float Y(float y) => 360f + y;

    /// <summary>The names of the hits under the screen point, topmost first.</summary>
    protected string[] HitsAt(float screenX, float screenY)
    {
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEvent(Events) { position = new Vector2(screenX, screenY) }, results);
        return results.Select(r => r.sceneObject.name).ToArray();
    }

    /// <summary>Moves the mouse there and runs the frame; the journal holds only what follows.</summary>
    protected void HoverAt(float screenX, float screenY)
    {
        Pointer.PointerMove(screenX, screenY);
        Step();
    }

    protected void Frames(int n = 1) => Step(n);
}
