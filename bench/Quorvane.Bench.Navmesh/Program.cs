using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Host.Tests.Scene;

// Nearest-point and path queries per second through the navigation service, side by side with
// the same queries made in a native loop directly on Detour, on the Recast test scene.
//   dotnet run -c Release --project bench/Quorvane.Bench.Navmesh [-- nearest-count path-count]
var nearestCount = args.Length > 0 ? int.Parse(args[0]) : 400_000;
var pathCount = args.Length > 1 ? int.Parse(args[1]) : 40_000;

using var scene = new NavTestScene();
var jsonPath = Path.Combine(Path.GetTempPath(), "qv-nav-bench-" + Environment.ProcessId + ".json");
var json = scene.WriteJson(jsonPath);
File.Delete(jsonPath);
var nav = new NavmeshManager();
nav.LoadNavRes(new TextAsset(json));

var random = new System.Random(5101);
float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
var points = new Vector3[nearestCount];
for (var i = 0; i < points.Length; i++)
{
    points[i] = NavTestScene.At(Next(-2, 32), Next(-1, 4), Next(-2, 22));
}

// Path ends on the walkable surface (floor, hill, ramp, platform, island), so most paths have
// corners to find and some cannot reach their end.
var pairs = new Vector3[2 * pathCount];
for (var i = 0; i < pairs.Length;)
{
    if (scene.Nearest(NavTestScene.At(Next(0, 30), Next(0, 3), Next(0, 20)), NavTestScene.LocalExtents, out var onMesh) != 0)
    {
        pairs[i++] = onMesh;
    }
}

// Warm both sides up (JIT, caches), then check they agree before timing anything.
var direct = new Vector3[points.Length];
var corners = new int[pathCount];
scene.BenchNearest(points[..1000], direct[..1000]);
scene.BenchPaths(pairs[..2000], corners[..1000]);
for (var i = 0; i < 1000; i++)
{
    nav.FindNearestPt(points[i]);
    nav.GeneratePath(pairs[2 * i], pairs[2 * i + 1]);
}

var mismatches = 0;
for (var i = 0; i < 2000; i++)
{
    if (scene.Nearest(points[i], NavTestScene.LocalExtents, out var p) != 0 && p != nav.FindNearestPt(points[i]))
    {
        mismatches++;
    }

    if (!scene.GeneratePath(pairs[2 * (i % pathCount)], pairs[2 * (i % pathCount) + 1])
            .SequenceEqual(nav.GeneratePath(pairs[2 * (i % pathCount)], pairs[2 * (i % pathCount) + 1])))
    {
        mismatches++;
    }
}

Console.WriteLine("answers differing between service and direct Detour: " + mismatches);

var nativeNearest = Best(() => scene.BenchNearest(points, direct));
var serviceNearest = Best(() =>
{
    var watch = Stopwatch.StartNew();
    foreach (var p in points)
    {
        nav.FindNearestPt(p);
    }

    return watch.Elapsed.TotalSeconds;
});

var nativePaths = Best(() => scene.BenchPaths(pairs, corners));
var servicePaths = Best(() =>
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < pathCount; i++)
    {
        nav.GeneratePath(pairs[2 * i], pairs[2 * i + 1]);
    }

    return watch.Elapsed.TotalSeconds;
});

Console.WriteLine($"average corners per path: {corners.Average():F2}");
Report("nearest point", nearestCount, serviceNearest, nativeNearest);
Report("path", pathCount, servicePaths, nativePaths);
return mismatches == 0 ? 0 : 1;

static double Best(Func<double> run)
{
    var best = double.MaxValue;
    for (var i = 0; i < 5; i++)
    {
        best = Math.Min(best, run());
    }

    return best;
}

static void Report(string what, int count, double service, double native)
{
    Console.WriteLine($"{what,-14} service {count / service,12:N0} /s   direct C++ {count / native,12:N0} /s   " +
                      $"service takes {service / native:F2}x the time");
}
