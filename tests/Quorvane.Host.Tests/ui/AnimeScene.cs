using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// A headless engine for the UI tween tests: a canvas to hang nodes under and a component that ticks
/// the animator once a frame, as the game manager does. Frames are stepped with a fixed delta of
/// <see cref="Dt"/>. The animator's lists start empty and are emptied again when disposed.
/// Tests using it join <see cref="EngineCollection"/>.
/// </summary>
public sealed class AnimeScene : IDisposable
{
    /// <summary>The frame delta: a power of two, so group times add up exactly.</summary>
    public const float Dt = 0.25f;

    private readonly ILogSink savedSink;

    public AnimeScene()
    {
        UIAnimeManager.ResetForNewRun();
        Host = EngineHost.Create(new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "", Width = 800, Height = 600 });
        savedSink = Debug.Sink;
        Log = new MemoryLogSink();
        Debug.Sink = Log;
        CustomDebug.Log = Debug.Log;
        CustomDebug.LogWarning = Debug.LogWarning;
        CustomDebug.LogError = Debug.LogError;
        TypeRegistry.RegisterAssembly(typeof(UIAnimePro).Assembly);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        Canvas = (RectTransform)canvasObject.transform;
        new SceneObject("AnimatorTick").AddComponent<AnimatorTick>();
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; }

    public RectTransform Canvas { get; }

    public string[] Errors => Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToArray();

    /// <summary>Runs frames of <see cref="Dt"/> seconds.</summary>
    public void Step(int frames = 1) => Host.RunFrames(frames, Dt);

    /// <summary>A UI node of 100 x 50 under the parent (the canvas when null), centred on its anchors.</summary>
    public RectTransform Node(string name, Transform parent = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent ?? Canvas, false);
        rt.sizeDelta = new Vector2(100f, 50f);
        return rt;
    }

    /// <summary>A node carrying a tween holder with one group of the given tracks, bound to the node.</summary>
    public UIAnimeArray Group(SceneObject node, string name, params UIAnimeClip[] clips)
    {
        UIAnimePro pro = node.GetComponent<UIAnimePro>() ?? node.AddComponent<UIAnimePro>();
        var group = new UIAnimeArray { animeName = name, gameObject = node, options = clips };
        pro.Options.Add(group);
        return group;
    }

    public void Dispose()
    {
        UIAnimeManager.ResetForNewRun();
        Debug.Sink = savedSink;
        Host.Dispose();
    }

    /// <summary>The default curve at cycle progress t: 3t² - 2t³, held at its ends.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 3f * t * t - 2f * t * t * t;
    }
}
