/*
 * Prices the canvas in stages, each with an engine host of its own that is disposed before the
 * next stage opens one. Scene.Build makes the canvas and Measure turns a run of frames into time
 * and allocation per frame. A short recorded run supplies the draw count that the windowed report
 * prints at the end. For the windowed comparison, Scene.Quads reads the canvas's meshes back as
 * plain quads, and BareLoop draws those in the same window, so frames must have run before the
 * quads are taken.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Debug = Quorvane.Engine.Debug;
using RL = Raylib_cs.Raylib;

// UI drawing costs with a canvas of images (sprites of one atlas) and text labels:
//   headless: managed allocation per frame of an unchanged canvas, what a label's text change
//             allocates, and the canvas step and render of an empty canvas among many unrelated objects;
//   windowed (needs a display, e.g. under xvfb-run): the engine's frame time against the same quads
//             drawn by a bare raylib loop in the same run, and the windowed frame's allocation.
//   xvfb-run -a dotnet run -c Release --project bench/Quorvane.Bench.UI [-- images labels frames]
int images = args.Length > 0 ? int.Parse(args[0]) : 2000;
int labels = args.Length > 1 ? int.Parse(args[1]) : 500;
int frames = args.Length > 2 ? int.Parse(args[2]) : 600;
const int Width = 1280, Height = 720;

Debug.Sink = new MemoryLogSink();

// ---- headless ----
using (EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = false, Width = Width, Height = Height }))
{
    Scene ui = Scene.Build(images, labels);
    // The first frames build the canvas and are left out of the measurement, which is about an
    // unchanged one.
    host.RunFrames(120);
    (double us, double bytes) = Measure(host, frames);
    Console.WriteLine($"headless, {images} images + {labels} labels unchanged: {us:F1} us/frame, {bytes:F1} bytes allocated/frame");

    // Text of the same length, then shorter, each change followed by one frame.
    foreach ((string what, Func<int, string> text) in new (string, Func<int, string>)[]
             {
                 ("same length", i => "Label " + (i + 5000).ToString("D4")),
                 ("shorter", i => "L" + (i % 100).ToString("D2")),
             })
    {
        const int changes = 200;
        // The strings are made before counting starts, so their own allocation is not charged to
        // the engine. With i from 1000 the first set runs from "Label 6000" to "Label 6199", ten
        // characters like the built labels; the second repeats "L00" to "L99".
        string[] texts = Enumerable.Range(1000, changes).Select(text).ToArray();
        host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < changes; i++)
        {
            ui.Labels[i % ui.Labels.Count].text = texts[i];
            host.Step();
        }
        // Whole-number division drops the fraction: 1,999 bytes over 200 changes would print as 9.
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / changes;
        Console.WriteLine($"label text change ({what}), with its frame: {per} bytes allocated");
    }
}

// Recording is switched on for this host alone, which keeps its cost out of the timed runs.
int drawCalls;
using (EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = true, Width = Width, Height = Height }))
{
    Scene.Build(images, labels);
    host.RunFrames(2);
    drawCalls = host.FrameLog.Last.Of(FrameLog.DrawItem).Count();
}

foreach (int unrelated in new[] { 0, 20_000 })
{
    using EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = false, Width = Width, Height = Height });
    var root = new SceneObject("unrelated");
    for (int i = 0; i < unrelated; i++) new SceneObject("o" + i).transform.SetParent(root.transform, false);
    new SceneObject("Canvas").AddComponent<Canvas>();
    var clock = new Stopwatch();
    // Named local functions, because the same hooks have to be handed to Remove later. The
    // stopwatch is resumed each frame rather than restarted, so it sums the stretch between the
    // two hooks over all frames.
    void Start() => clock.Start();
    void Stop() => clock.Stop();
    FrameHooks.Add(FrameStep.LateUpdate, Start);
    FrameHooks.Add(FrameStep.Render, Stop);
    try
    {
        host.RunFrames(100);
        // Drops the warm-up's time; the Render hook has already stopped the clock by now, and the
        // next LateUpdate starts it again.
        clock.Reset();
        host.RunFrames(frames);
    }
    finally
    {
        // The hooks are registered on a static class, not on the host, so they are taken off even
        // when a run throws.
        FrameHooks.Remove(FrameStep.LateUpdate, Start);
        FrameHooks.Remove(FrameStep.Render, Stop);
    }
    Console.WriteLine($"empty canvas, {unrelated} unrelated objects: canvas step and render {clock.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame");
}

// ---- windowed ----
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("windowed comparison skipped: no display");
    return;
}

// Both draw into the same window in turns of blocks, so that a change of load on the machine
// weighs on both alike; the ratio is the median of the blocks' ratios.
using (EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = Width, Height = Height, RecordFrames = false }))
{
    // Zero lifts the frame cap; otherwise the waiting between frames would be counted as engine
    // time.
    host.Backend.SetTargetFrameRate(0);
    Scene ui = Scene.Build(images, labels);
    host.RunFrames(120);
    (List<Quad> quads, Dictionary<Texture2D, (int W, int H, byte[] Rgba)> pixels) = ui.Quads();
    // Its textures need the window's graphics context, so it is made after the host. Being
    // declared inside the host's block, it is also disposed first, while the window is still open.
    using var bare = new BareLoop(quads, pixels);
    for (int i = 0; i < 60; i++) bare.Frame();
    const int rounds = 6;
    // At least one frame per turn, so that the divisions below hold: 600 frames give blocks of
    // 100, and 3 frames give blocks of 1.
    int block = Math.Max(1, frames / rounds);
    var ratios = new List<double>();
    double engineTotal = 0, bareTotal = 0, engineBytes = 0;
    for (int r = 0; r < rounds; r++)
    {
        (double engineUs, double bytes) = Measure(host, block);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < block; i++) bare.Frame();
        double bareUs = sw.Elapsed.TotalMilliseconds * 1000 / block;
        ratios.Add(engineUs / bareUs);
        engineTotal += engineUs;
        bareTotal += bareUs;
        engineBytes += bytes;
    }
    // Sorting puts the smallest ratio first and the largest last. With six rounds, index 3 is the
    // upper of the two middle values, not their mean. The times printed beside it are means over
    // the rounds.
    ratios.Sort();
    Console.WriteLine($"windowed {Width}x{Height}, {images} images + {labels} labels ({quads.Count} quads; the canvas draws them in {drawCalls} calls):");
    Console.WriteLine($"  engine frame {engineTotal / rounds:F0} us, bare raylib loop {bareTotal / rounds:F0} us, " +
                      $"ratio {ratios[rounds / 2]:F2} (median of {rounds} turns of {block} frames; {ratios[0]:F2} to {ratios[^1]:F2}); " +
                      $"engine allocation {engineBytes / rounds:F1} bytes/frame");

    // One change and its frame go by untimed, so the loop below starts from a canvas that has
    // already been rebuilt once.
    ui.Labels[0].text = "Label 9999";
    host.Step();
    var change = Stopwatch.StartNew();
    for (int i = 0; i < 60; i++)
    {
        // The number grows with each pass, so the label gets a text it did not have and no frame
        // goes without a change.
        ui.Labels[i % ui.Labels.Count].text = "Label " + (7000 + i);
        host.Step();
    }
    Console.WriteLine($"  a frame in which one label changes (its canvas builds its batch again): {change.Elapsed.TotalMilliseconds * 1000 / 60:F0} us");
}

// Returns microseconds and bytes per frame: 600 frames in 30 ms give 50 us. The frame count must
// be above zero. Only allocation on the calling thread is counted.
static (double Us, double Bytes) Measure(EngineHost host, int frames)
{
    // Collects earlier garbage now, so that it is less likely to cause a collection inside the
    // timed frames.
    GC.Collect();
    // Timestamps rather than a stopwatch object, so that the count holds the engine's allocation alone.
    long before = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    host.RunFrames(frames);
    TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return (elapsed.TotalMilliseconds * 1000 / frames, allocated / (double)frames);
}

/// <summary>The same quads, each by DrawTexturePro with its texture, as a raylib program of its own draws them.</summary>
internal sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// Holds each texture once for unloading; the quads carry copies of the same handles.
    /// </summary>
    private readonly List<Raylib_cs.Texture2D> m_textures = new();
    private readonly (Raylib_cs.Texture2D Texture, Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Dest, Raylib_cs.Color Tint)[] m_quads;
    private readonly Raylib_cs.Color m_background = new(48, 76, 120, 255);

    public BareLoop(List<Quad> quads, Dictionary<Texture2D, (int W, int H, byte[] Rgba)> pixels)
    {
        var textures = new Dictionary<Texture2D, Raylib_cs.Texture2D>();
        foreach ((Texture2D t, (int w, int h, byte[] rgba)) in pixels)
        {
            // The array is pinned because raylib reads it through a raw pointer. The upload ends
            // within the call, and the image is not unloaded since its memory belongs to the
            // managed array.
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                textures[t] = RL.LoadTextureFromImage(image);
            }
            m_textures.Add(textures[t]);
        }
        // Resolved once here, so Frame does no lookups. Each quad's texture must be a key of the
        // pixel table, or this throws.
        m_quads = quads.Select(q => (textures[q.Texture], q.Source, q.Dest, q.Tint)).ToArray();
    }

    public void Frame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(m_background);
        // List order is drawing order: later quads cover earlier ones.
        foreach (var q in m_quads) RL.DrawTexturePro(q.Texture, q.Source, q.Dest, System.Numerics.Vector2.Zero, 0f, q.Tint);
        RL.EndDrawing();
    }

    public void Dispose()
    {
        foreach (Raylib_cs.Texture2D t in m_textures) RL.UnloadTexture(t);
    }
}

/// <summary>One textured quad in window pixels (top-left origin) with its source rectangle in texture pixels (rows from the top).</summary>
internal readonly record struct Quad(Texture2D Texture, Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Dest, Raylib_cs.Color Tint);

/// <summary>The measured canvas: images on a grid, ten sprites of one atlas in turn, and labels below them.</summary>
internal sealed class Scene
{
    public Canvas Canvas { get; private init; }
    public List<Image> Images { get; } = new();
    public List<LegacyText> Labels { get; } = new();

    public static Scene Build(int images, int labels)
    {
        var atlas = new Texture2D(320, 32) { name = "atlas" };
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 320; x++)
            {
                // Ten cells of 32 pixels, each with its own hue and a white edge on two sides: x =
                // 70 falls in cell 2, hue 0.2, and is 6 pixels in, past the edge.
                int cell = x / 32;
                bool edge = x % 32 < 2 || y < 2;
                atlas.SetPixel(x, y, edge ? Color.white : Color.HSVToRGB(cell / 10f, 0.8f, 0.9f));
            }
        }
        atlas.Apply();
        var sprites = Enumerable.Range(0, 10)
            .Select(i => Sprite.Create(atlas, new Rect(i * 32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f))
            .ToArray();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scene = new Scene { Canvas = canvas };
        const int columns = 50;
        for (int i = 0; i < images; i++)
        {
            // Fifty to a row: image 51 is column 1, row 1, at (-595, 328). The default 2000 fill
            // 40 rows down to y = -128, just above the labels; more would run into them.
            RectTransform rt = Node(canvas.transform, "image" + i, -620 + (i % columns) * 25, 340 - (i / columns) * 12, 22, 10);
            Image image = rt.sceneObject.AddComponent<Image>();
            image.sprite = sprites[i % sprites.Length];
            scene.Images.Add(image);
        }
        for (int i = 0; i < labels; i++)
        {
            // Twenty to a row: label 21 sits at (-518, -158). Rows are 8 apart but 12 high, so
            // neighbouring boxes overlap. The default 500 end at y = -342.
            RectTransform rt = Node(canvas.transform, "label" + i, -580 + (i % 20) * 62, -150 - (i / 20) * 8, 60, 12);
            LegacyText text = rt.sceneObject.AddComponent<LegacyText>();
            text.fontSize = 9;
            text.text = "Label " + i.ToString("D4");
            scene.Labels.Add(text);
        }
        return scene;
    }

    private static RectTransform Node(Transform parent, string name, float x, float y, float w, float h)
    {
        // Asking for the RectTransform at creation is what makes the cast on the next line valid.
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Every non-empty quad the canvas draws, in window pixels, with the textures' pixels (rows from the top).</summary>
    public (List<Quad>, Dictionary<Texture2D, (int W, int H, byte[] Rgba)>) Quads()
    {
        var quads = new List<Quad>();
        var pixels = new Dictionary<Texture2D, (int W, int H, byte[] Rgba)>();
        foreach (Image image in Images) Add(image, (Texture2D)image.mainTexture, quads, pixels);
        foreach (LegacyText label in Labels) Add(label, (Texture2D)label.mainTexture, quads, pixels);
        return (quads, pixels);
    }

    private static void Add(Graphic g, Texture2D texture, List<Quad> quads, Dictionary<Texture2D, (int W, int H, byte[] Rgba)> pixels)
    {
        // Graphics share textures, so each one's pixels are read back only once.
        if (!pixels.ContainsKey(texture))
        {
            Color32[] c = texture.GetPixels32();
            var rgba = new byte[c.Length * 4];
            for (int y = 0; y < texture.height; y++)
            {
                for (int x = 0; x < texture.width; x++)
                {
                    Color32 p = c[y * texture.width + x];
                    // Turns the rows over, as raylib wants the top row first: in the 32-row atlas,
                    // row 0 goes to row 31, byte 39,680.
                    int o = ((texture.height - 1 - y) * texture.width + x) * 4;
                    rgba[o] = p.r;
                    rgba[o + 1] = p.g;
                    rgba[o + 2] = p.b;
                    rgba[o + 3] = p.a;
                }
            }
            pixels[texture] = (texture.width, texture.height, rgba);
        }
        Mesh mesh = g.canvasRenderer.GetMesh();
        Vector3[] v = mesh.vertices;
        Vector2[] uv = mesh.uv;
        Color32[] colors = mesh.colors32;
        // Takes four vertices as one quad; a shorter remainder at the end is ignored.
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            // Taking the extremes makes the corner order irrelevant, but a rotated quad would
            // become its bounding box.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                Vector3 w = g.transform.TransformPoint(v[q + k]);
                x0 = MathF.Min(x0, w.x);
                x1 = MathF.Max(x1, w.x);
                y0 = MathF.Min(y0, w.y);
                y1 = MathF.Max(y1, w.y);
                u0 = MathF.Min(u0, uv[q + k].x);
                u1 = MathF.Max(u1, uv[q + k].x);
                v0 = MathF.Min(v0, uv[q + k].y);
                v1 = MathF.Max(v1, uv[q + k].y);
            }
            // Quads with almost no area are left out, so the bare loop does not draw them.
            if (x1 - x0 < 0.01f || y1 - y0 < 0.01f) continue;
            float tw = texture.width, th = texture.height;
            // The first corner's colour stands for the whole quad, since DrawTexturePro takes a
            // single tint.
            Color32 tint = colors[q];
            // Both rectangles switch from a bottom to a top origin. A quad from y 695 to 705
            // starts at 720 - 705 = 15; v from 0 to 1 starts at source row 0.
            quads.Add(new Quad(texture,
                new Raylib_cs.Rectangle(u0 * tw, (1f - v1) * th, (u1 - u0) * tw, (v1 - v0) * th),
                new Raylib_cs.Rectangle(x0, Height - y1, x1 - x0, y1 - y0),
                new Raylib_cs.Color(tint.r, tint.g, tint.b, tint.a)));
        }
    }

    /// <summary>
    /// Must equal the window height in the top-level statements, whose constants are locals that
    /// this class cannot reach.
    /// </summary>
    private const int Height = 720;
}
