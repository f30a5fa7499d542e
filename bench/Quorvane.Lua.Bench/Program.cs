/*
 * Runs the same small Lua loops and host-to-Lua calls through two runtimes and prints nanoseconds
 * per call with their ratios. One LuaState is bound, started and given the chunk of test
 * functions; a switch or the micro setting can then divert to another benchmark and exit.
 * Otherwise an NLua state loads nearly the same chunk, and Ours, Theirs and the host-call
 * functions are timed by Best. The figures collect in results until the final loop prints them.
 * The local functions share both states and targets, so these must exist before a case runs.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Lua;
using Quorvane.Lua.Bench;
using Quorvane.Lua.Generated;

// Lua call costs, best of several runs, in nanoseconds per call: the generated bindings, the
// hand-registered floor and NLua (Lua 5.4) doing the same work in the same process.
const int Runs = 7;
// The resolver must be in place before NLua first loads its native library, since a library
// already loaded is not resolved again.
Lua54Loader.Install();
// The count, when given, is the first argument, so switches follow it.
int n = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2_000_000;
// NLua gets a twentieth of the calls but at least 10,000: 2,000,000 becomes 100,000. Results stay
// comparable because each time is divided by its own count.
int nluaN = Math.Max(n / 20, 10_000);

const string LoopChunk = @"
Bench = {}
function Bench.f0() end
function Bench.f3(a, b, c) end
function Bench.f6(a, b, c, d, e, f) end
function empty(n) for i = 1, n do end end
function static(n) local Add = BenchTarget.Add for i = 1, n do Add(i, 1) end end
function floor(n) local Add = FloorAdd for i = 1, n do Add(i, 1) end end
function vector(n, obj) local v = Vector3.New(1, 2, 3) for i = 1, n do obj:Move(v) end end
function vector2(n, obj) local v = Vector3.New(1, 2, 3) local m = obj.Move for i = 1, n do m(obj, v) end end
function nothing(n, obj) for i = 1, n do obj:Nothing() end end
function nothing2(n, obj) local m = obj.Nothing for i = 1, n do m(obj) end end
function getp(n, obj) local x for i = 1, n do x = obj.Value end end
function setp(n, obj) for i = 1, n do obj.Value = i end end
";

var results = new List<(string Case, double Ours, double Floor, double NLua)>();

using var lua = new LuaState();
LuaBinder.Bind(lua);
lua.Start();
lua.RegisterRaw("FloorAdd", Floor.AddPointer);
lua.DoString(LoopChunk);
var target = new BenchTarget();
if (args.Contains("--sproto"))
{
    SprotoPacking.Run(n);
    return 0;
}
if (args.Contains("--engine"))
{
    EngineFrame.Run(n);
    return 0;
}
if (Environment.GetEnvironmentVariable("QV_BENCH_MICRO") == "1")
{
    Micro.Run(lua, target);
    return 0;
}

using var nl = new NLua.Lua();
nl.LoadCLRPackage();
nl.DoString("import('Quorvane.Lua.Bench', 'Quorvane.Lua.Bench') import('Quorvane.Engine', 'Quorvane.Engine')");
// Here Vector3 is built by calling the imported type, and FloorAdd becomes nil because it is
// registered only in the other state, so the floor loop must not be called through NLua.
nl.DoString(LoopChunk.Replace("Vector3.New(1, 2, 3)", "Vector3(1, 2, 3)").Replace("FloorAdd", "nil"));
var nlTarget = new BenchTarget();

double Ours(string fn, int count)
{
    using LuaFunction f = lua.GetFunction(fn);
    // Each loop is passed the target; one-parameter functions such as empty and static ignore it,
    // as Lua drops extra arguments.
    return Best(() => f.Invoke(count, target), count);
}

double Theirs(string fn, int count)
{
    NLua.LuaFunction f = nl.GetFunction(fn);
    return Best(() => f.Call(count, nlTarget), count);
}

int hostN = n / 4;
int nlHostN = Math.Max(hostN / 20, 10_000);
// The time of a host call includes looking the function up by name and disposing it. NaN marks
// that the floor, a Lua-to-host figure, does not apply; the table shows a dash.
results.Add(("host -> Bench.f0()", Best(() => HostCall0(hostN), hostN), double.NaN, Best(() => NlCall(nlHostN, 0), nlHostN)));
results.Add(("host -> Bench.f3(3 args)", Best(() => HostCall3(hostN), hostN), double.NaN, Best(() => NlCall(nlHostN, 3), nlHostN)));
results.Add(("host -> Bench.f6(6 args)", Best(() => HostCall6(hostN), hostN), double.NaN, Best(() => NlCall(nlHostN, 6), nlHostN)));

// The empty loop is measured per runtime and subtracted from the Lua-to-host cases: 12 ns per pass
// less 1 ns of loop leaves 11 ns for the call.
double emptyOurs = Ours("empty", n);
double emptyTheirs = Theirs("empty", nluaN);
double floor = Ours("floor", n) - emptyOurs;
results.Add(("Lua -> static method", Ours("static", n) - emptyOurs, floor, Theirs("static", nluaN) - emptyTheirs));
results.Add(("Lua -> instance method(Vector3)", Ours("vector", n) - emptyOurs, floor, Theirs("vector", nluaN) - emptyTheirs));
if (Environment.GetEnvironmentVariable("QV_BENCH_DETAIL") == "1")
{
    results.Add(("  Move without lookup", Ours("vector2", n) - emptyOurs, floor, Theirs("vector2", nluaN) - emptyTheirs));
    results.Add(("  obj:Nothing()", Ours("nothing", n) - emptyOurs, floor, Theirs("nothing", nluaN) - emptyTheirs));
    results.Add(("  Nothing without lookup", Ours("nothing2", n) - emptyOurs, floor, Theirs("nothing2", nluaN) - emptyTheirs));
}
results.Add(("Lua -> property get", Ours("getp", n) - emptyOurs, floor, Theirs("getp", nluaN) - emptyTheirs));
results.Add(("Lua -> property set", Ours("setp", n) - emptyOurs, floor, Theirs("setp", nluaN) - emptyTheirs));

results.Add(("host -> Bench.f3 after the loops", Best(() => HostCall3(hostN), hostN), double.NaN, Best(() => NlCall(nlHostN, 3), nlHostN)));

Console.WriteLine($"LuaJIT runtime vs NLua 1.6.0 (Lua 5.4), ns per call, best of {Runs} runs; loop overhead subtracted for Lua -> host");
Console.WriteLine($"hand-registered floor (Lua -> managed add through the same P/Invoke layer): {floor:F1} ns");
Console.WriteLine($"{"case",-34}{"ours",10}{"NLua",12}{"NLua/ours",12}{"ours/floor",12}");
foreach ((string c, double ours, double fl, double theirs) in results)
{
    string vsFloor = double.IsNaN(fl) ? "-" : (ours / fl).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    Console.WriteLine($"{c,-34}{ours,10:F1}{theirs,12:F1}{theirs / ours,12:F1}{vsFloor,12}");
}
Console.WriteLine($"check: position {target.position}, value {target.Value}");
return 0;

void HostCall0(int count)
{
    for (int i = 0; i < count; i++)
    {
        using LuaFunction f = lua.GetFunction("Bench.f0");
        f.Invoke();
    }
}

void HostCall3(int count)
{
    for (int i = 0; i < count; i++)
    {
        using LuaFunction f = lua.GetFunction("Bench.f3");
        f.Invoke(i, 2.0, 3.0);
    }
}

void HostCall6(int count)
{
    for (int i = 0; i < count; i++)
    {
        using LuaFunction f = lua.GetFunction("Bench.f6");
        using LuaCallFrame frame = f.BeginCall();
        // Arguments go in parameter order, a to f. The frame is disposed before the function,
        // because using declarations unwind in reverse.
        frame.Push(i);
        frame.Push(2.0);
        frame.Push(3.0);
        frame.Push(4.0);
        frame.Push(5.0);
        frame.Push(6.0);
        frame.Invoke(0);
    }
}

void NlCall(int count, int arity)
{
    string name = arity == 0 ? "Bench.f0" : arity == 3 ? "Bench.f3" : "Bench.f6";
    for (int i = 0; i < count; i++)
    {
        NLua.LuaFunction f = nl.GetFunction(name);
        if (arity == 0)
            f.Call();
        else if (arity == 3)
            f.Call(i, 2.0, 3.0);
        else
            f.Call(i, 2.0, 3.0, 4.0, 5.0, 6.0);
        f.Dispose();
    }
}

static double Best(Action run, int count)
{
    run(); // warm up (JIT, caches)
    double best = double.MaxValue;
    for (int r = 0; r < Runs; r++)
    {
        var sw = Stopwatch.StartNew();
        run();
        sw.Stop();
        // The minimum is kept since interruptions only add time; 10 ms for 2,000,000 calls counts
        // as 5 ns.
        best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / count);
    }
    return best;
}
