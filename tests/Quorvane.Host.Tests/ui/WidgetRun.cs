using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Audio;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// A started framework with the game's audio manager (see <see cref="AudioScene"/>), a 1280 x 720
/// overlay canvas at scale 1 with its raycaster and an event system: a node at (x, y) from the
/// canvas centre sits at screen pixel (640 + x, 360 + y). The scripts' functions the widgets call
/// ("AtlasSpriteManager.AddSpriteRefCount", "Utils.OnDragEnd", "ChatCtrl.*") record each call
/// (<see cref="ScriptCalls"/>), read by <see cref="Calls"/>. Frames are 0.02 s. Tests using
/// it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class WidgetRun : IDisposable
{
    public const float Dt = 0.02f;

    public WidgetRun()
    {
        Audio = new AudioScene();
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        ScriptCalls.Install(Audio.Run.Lua, @"
            AtlasSpriteManager = { AddSpriteRefCount = rec('AddSpriteRefCount'), MinSpriteRefCount = rec('MinSpriteRefCount') }
            Utils = { OnDragEnd = rec('OnDragEnd'), SetImageSpirit = rec('SetImageSpirit') }
            ChatCtrl = { OpenMainView = rec('OpenMainView'), sendDrag = rec('sendDrag') }");
        Audio.Answer("bgm_click", 0.5f);
        UIClickSound.Player = null;
    }

    public AudioScene Audio { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public TestInput Pointer => Audio.Run.Host.Input;

    public MemoryLogSink Log => Audio.Run.Log;

    public static float X(float x) => 640f + x;

    public static float Y(float y) => 360f + y;

    /// <summary>The script calls made since the last read.</summary>
    public string[] Calls() => ScriptCalls.Take(Audio.Run.Lua);

    public object[] Lua(string chunk) => Audio.Run.Lua.State.DoString(chunk);

    public void Step(int frames = 1) => Audio.Run.Host.RunFrames(frames, Dt);

    /// <summary>A UI rectangle of the size at (x, y) from its parent's centre (the canvas when null), with the components.</summary>
    public RectTransform Node(string name, float x, float y, float w, float h, Transform parent = null, params System.Type[] components)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        foreach (System.Type t in components)
        {
            o.AddComponent(t);
        }
        return rt;
    }

    /// <summary>A named sprite over a whole new texture.</summary>
    public static Sprite NewSprite(string name) => ImageRun.NewSprite(name);

    /// <summary>Presses at (x, y), moves by (dx, dy) in <paramref name="steps"/> frames and releases unless told to hold.</summary>
    public void Drag(float x, float y, float dx, float dy, int steps, bool release = true)
    {
        Pointer.PointerDown(X(x), Y(y));
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Pointer.PointerMove(X(x + dx * i / steps), Y(y + dy * i / steps));
            Step();
        }
        if (release)
        {
            Pointer.PointerUp(X(x + dx), Y(y + dy));
            Step();
        }
    }

    public void Dispose()
    {
        UIClickSound.Player = null;
        Audio.Dispose();
    }
}
