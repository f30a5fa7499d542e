/*
 * Builds its own bundles, then times opening, loading, instantiating and a GUI frame against one
 * engine host. TemplateJson produces the node template's text, BundleWriter packs it, and Measure
 * repeats each operation and prints the median, best and worst time. Order matters: the component
 * type is registered before the template is loaded, and the loaded root is what the instantiate
 * step clones. The temporary folder is deleted at the end, also after an exception.
 */
using System.Diagnostics;
using System.Text;
using Quorvane.Bench.Assets;
using Quorvane.BundleTool;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Debug = Quorvane.Engine.Debug;
using Object = Quorvane.Engine.Object;

// Asset costs: opening a bundle and loading 1,000 small text assets from it; instantiating a
// 500-node view template; and the JSON, PNG and text layout paths behind them.
//   dotnet run -c Release --project bench/Quorvane.Bench.Assets [-- rounds]
var rounds = args.Length > 0 ? int.Parse(args[0]) : 30;
Debug.Sink = new Quorvane.Engine.Testing.MemoryLogSink();
var folder = Directory.CreateTempSubdirectory("qv-bench-").FullName;
try
{
    using var host = EngineHost.Create(new EngineOptions { RecordFrames = false, Root = folder });
    // The template's JSON names its component only by the string "BenchNode", so the type is
    // registered before any template is loaded.
    TypeRegistry.RegisterAssembly(typeof(BenchNode).Assembly);

    // 1,000 small text assets in one bundle, opened from a file at the package's 16-byte offset.
    var texts = new BundleSpec("lua/bench") { Prefix = 16 };
    for (var i = 0; i < 1000; i++)
    {
        texts.Assets.Add(new BundleAssetSpec("Logic_Module" + i + ".lua.bytes", "TextAsset",
            Encoding.UTF8.GetBytes("local M = {}\nfunction M.f" + i + "() return " + i + " end\nreturn M\n")));
    }

    var bundleFile = Path.Combine(folder, "bench.orvex3d");
    File.WriteAllBytes(bundleFile, BundleWriter.Write(texts));
    var names = texts.Assets.Select(a => a.Name).ToArray();
    Measure("open a bundle and load 1,000 text assets", rounds, () =>
    {
        // The last argument must equal the Prefix that the bundle was written with.
        var b = AssetBundle.LoadFromFile(bundleFile, 0, 16);
        long total = 0;
        foreach (var n in names)
        {
            total += b.LoadAsset<TextAsset>(n).dataSize;
        }

        b.Unload(true);
        return total;
    });

    var open = AssetBundle.LoadFromFile(bundleFile, 0, 16);
    Measure("open a bundle only", rounds, () =>
    {
        var b = AssetBundle.LoadFromFile(bundleFile, 0, 16);
        b.Unload(false);
        return 1;
    });
    open.Unload(true);

    // A 500-node template: a tree of depth 4 with references between neighbours.
    var template = TemplateJson(500);
    var ui = new BundleSpec("ui/bench");
    ui.Assets.Add(new BundleAssetSpec("Big", "Template", Encoding.UTF8.GetBytes(template), ".tpl.json"));
    var uiBundle = AssetBundle.LoadFromMemory(BundleWriter.Write(ui));
    // Timed once and without a warm-up call, so the figure includes JIT compilation of code that
    // runs here for the first time.
    var sw = Stopwatch.StartNew();
    var root = uiBundle.LoadAsset<SceneObject>("Big");
    Console.WriteLine($"load the 500-node template (parse and build, once): {sw.Elapsed.TotalMilliseconds:F2} ms");
    var parent = new SceneObject("List").transform;
    Measure("instantiate the 500-node template", rounds, () =>
    {
        var clone = Object.Instantiate(root, parent);
        // Destroying the clone is part of the measured time; it also keeps clones from piling up
        // under the parent from round to round.
        Object.DestroyNow(clone);
        return 1;
    });

    // A GM-console-sized GUI pass: 70 laid-out rows with a label, a text field and a button.
    var console = new SceneObject("console").AddComponent<BenchConsole>();
    host.RunFrames(5);
    Measure("a GUI frame of 70 laid-out rows (label, text field, button)", rounds, () =>
    {
        host.Step();
        return console.Frames;
    });

    Measure("load the 500-node template from its text", rounds, () =>
    {
        // Each round packs the bundle again, so the time covers writing as well as opening,
        // parsing and unloading.
        var b = AssetBundle.LoadFromMemory(BundleWriter.Write(ui));
        var r = b.LoadAsset<SceneObject>("Big");
        b.Unload(true);
        return r is null ? 0 : 1;
    });
}
finally
{
    Directory.Delete(folder, true);
}

static void Measure(string what, int rounds, Func<long> run)
{
    // One untimed call first, so that first-call compilation stays out of the rounds.
    run();
    var times = new double[rounds];
    long sink = 0;
    for (var i = 0; i < rounds; i++)
    {
        var sw = Stopwatch.StartNew();
        sink += run();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }

    Array.Sort(times);
    // Needs at least one round, since times[0] is read. The median is the upper middle value: 30
    // rounds give index 15 of the sorted times. Printing a remainder of the sum keeps the results
    // of run in use.
    Console.WriteLine($"{what}: median {times[rounds / 2]:F3} ms, best {times[0]:F3} ms, worst {times[^1]:F3} ms ({rounds} rounds, {sink % 7})");
}

static string TemplateJson(int nodes)
{
    var sb = new StringBuilder("{\"template\":1,\"root\":0,\"objects\":[");
    for (var i = 0; i < nodes; i++)
    {
        // Eight children per node: nodes 1 to 8 hang under node 0, and node 9 under (9 - 1) / 8 =
        // 1. Objects take even ids and their components the odd id after, so node 9 is object 18
        // with component 19.
        var parent = i == 0 ? -1 : (i - 1) / 8;
        var id = i * 2;
        var comp = id + 1;
        // Points at the next node's component and wraps at the end: with 500 nodes, node 499
        // refers to id 1, the component of node 0.
        var next = ((i + 1) % nodes) * 2 + 1;
        if (i > 0)
        {
            sb.Append(',');
        }

        sb.Append("{\"id\":").Append(id).Append(",\"name\":\"Node").Append(i).Append("\",\"parent\":")
            .Append(parent < 0 ? -1 : parent * 2)
            .Append(",\"transform\":{\"pos\":[").Append(i % 10).Append(",").Append(i / 10).Append(",0]},")
            .Append("\"components\":[{\"id\":").Append(comp).Append(",\"type\":\"BenchNode\",\"fields\":{")
            .Append("\"next\":{\"$ref\":").Append(next).Append("},\"owner\":{\"$ref\":").Append(id).Append("},")
            .Append("\"label\":\"item ").Append(i).Append("\",\"index\":").Append(i).Append(",\"weight\":").Append(i * 0.5)
            .Append(",\"clip\":{\"animeName\":\"Click\",\"duration\":0.2,\"frames\":[1,2,3,4]},\"tags\":[\"a\",\"b\"]}}]}");
    }

    return sb.Append("]}").ToString();
}
