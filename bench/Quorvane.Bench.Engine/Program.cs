/*
 * Measures the engine loop in two stages, each with its own host. The first fills a scene with
 * Spinner objects and times frames, then cloning of a Tree, then path lookups, so later steps run
 * in the scene that earlier ones have grown. The second runs only when a display is set and counts
 * real frames per second at two target rates. The first host is disposed before a windowed one is
 * created.
 */
using System.Collections;
using System.Diagnostics;
using Quorvane.Bench.Engine;
using Quorvane.Engine;
using Debug = Quorvane.Engine.Debug;
using Object = Quorvane.Engine.Object;

// Engine loop costs: headless frame time and allocation with many behaviours, routines and
// schedules; clone and find speed; and, with a display, the windowed loop's frame pacing.
//   dotnet run -c Release --project bench/Quorvane.Bench.Engine [-- behaviours frames]
int behaviours = args.Length > 0 ? int.Parse(args[0]) : 2000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 2000;

Debug.Sink = new Quorvane.Engine.Testing.MemoryLogSink();

using (EngineHost host = EngineHost.Create(new EngineOptions { RecordFrames = false }))
{
    var root = new SceneObject("root");
    for (int i = 0; i < behaviours; i++)
    {
        var o = new SceneObject("o" + i);
        o.transform.SetParent(root.transform, false);
        Spinner s = o.AddComponent<Spinner>();
        if (i % 10 == 0) s.StartRoutine(Loop());
        // Refers to Spinner.Tick by name, so a rename there must be repeated here. The default
        // 2,000 behaviours give 200 routines and 50 schedules.
        if (i % 40 == 0) s.RepeatByName("Tick", 0f, 0.05f);
    }
    // Unmeasured frames first, so that start-up work and first-call compilation weigh less on the
    // figures.
    host.RunFrames(60);
    // Counts this thread's allocations only; anything allocated on other threads is not in the
    // result.
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    host.RunFrames(frames);
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"headless frame, {behaviours} behaviours (Update+LateUpdate), {behaviours / 10} routines, {behaviours / 40} schedules: " +
                      $"{sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {allocated / (double)frames:F0} bytes allocated/frame");

    // Four levels with three children per node make 1 + 3 + 9 + 27 = 40 objects.
    SceneObject template = Tree("item", 4, 3);
    template.SetActive(false);
    sw.Restart();
    const int clones = 500;
    // The clones stay under root, so by default Count(root) later gives 1 + 2,000 + 500 * 40 =
    // 22,001.
    for (int i = 0; i < clones; i++) Object.Instantiate(template, root.transform);
    sw.Stop();
    Console.WriteLine($"Instantiate of a {Count(template)}-object tree: {sw.Elapsed.TotalMilliseconds * 1000 / clones:F1} us each");

    var ui = new SceneObject("GameRoot");
    SceneObject leaf = ui;
    foreach (string n in new[] { "UI", "Canvas", "Panel", "Button" })
    {
        var c = new SceneObject(n);
        c.transform.SetParent(leaf.transform, false);
        leaf = c;
    }
    sw.Restart();
    const int finds = 100_000;
    for (int i = 0; i < finds; i++)
    {
        // The path must match the names built above; comparing with leaf makes a wrong lookup stop
        // the run instead of being timed.
        if (SceneObject.Find("GameRoot/UI/Canvas/Panel/Button") != leaf) throw new InvalidOperationException("find failed");
    }
    sw.Stop();
    Console.WriteLine($"Find by path (5 levels, {Count(root)} objects in the scene): {sw.Elapsed.TotalMilliseconds * 1000_000 / finds:F0} ns each");
}

if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    foreach (int fps in new[] { 30, 60 })
    {
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 640, Height = 360 });
            Application.targetFrameRate = fps;
            host.RunFrames(10);
            var sw = Stopwatch.StartNew();
            int n = 0;
            while (sw.Elapsed.TotalSeconds < 3.0)
            {
                // The step is told the nominal frame time, but the reported rate comes from the
                // stopwatch: 90 steps in 3 seconds print as 30.
                host.Step(1f / fps);
                n++;
            }
            Console.WriteLine($"windowed pacing at targetFrameRate {fps}: {n / sw.Elapsed.TotalSeconds:F1} frames/s");
        }
        catch (EngineStartException e)
        {
            // If a windowed host cannot start at one rate, the remaining rate is not tried.
            Console.WriteLine("windowed pacing skipped: " + e.Message);
            break;
        }
    }
}
else
{
    Console.WriteLine("windowed pacing skipped: no display");
}

// Never finishes, so each routine is still running throughout the measured frames.
static IEnumerator Loop()
{
    while (true) yield return null;
}

// Depth counts levels including this object, so depth 1 gives a single object without children.
static SceneObject Tree(string name, int depth, int width)
{
    var o = new SceneObject(name);
    o.AddComponent<Spinner>().target = o.transform;
    if (depth > 1)
    {
        for (int i = 0; i < width; i++) Tree(name + i, depth - 1, width).transform.SetParent(o.transform, false);
    }
    return o;
}

static int Count(SceneObject o)
{
    int n = 1;
    for (int i = 0; i < o.transform.childCount; i++) n += Count(o.transform.GetChild(i).sceneObject);
    return n;
}
