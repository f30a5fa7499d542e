/*
 * Measures what it costs Lua scripts to reach the engine, with all timings taken on one headless
 * host that Run keeps alive. Members times single members in small Lua loops and sets them against
 * a bare registered function. FrameRatio runs one frame script in a bound state and in a plain Lua
 * state, next to CsFrame, which does engine work directly. Both store times by run and round, and
 * PerRound, Median and Range turn these into the printed figures. With a profile variable set, Run
 * repeats one chosen workload instead and skips the comparisons.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Lua.Generated;

namespace Quorvane.Lua.Bench;

/// <summary>
/// Real engine members from scripts: single members against the hand-registered floor, and a
/// game-like frame of 10,000 bound calls against the same script over pure-Lua stand-ins and
/// against the same engine work from C#, all in one process. The machine may be busy with other
/// work: every figure comes from rounds that take turns (the order reversed every other round),
/// reduced to the median of the per-round ratios, with their range.
/// </summary>
internal static class EngineFrame
{
    /// <summary>
    /// Used by both script setups and by CsFrame, so the three workloads have the same number of
    /// objects.
    /// </summary>
    private const int Objects = 200;
    /// <summary>
    /// An odd count, like FrameRounds and its half, 15, so the median is a round that was really
    /// measured.
    /// </summary>
    private const int Rounds = 9;
    private const int FrameRounds = 31;
    private const int FramesPerRound = 20;
    private const double WarmUpSeconds = 1.5;

    /// <summary>
    /// Each m_ loop takes its own count and is a global, so that GetFunction and _G can find it by
    /// name. The first line reads Target while the chunk loads, so Target must be set before that.
    /// m_garbage stops the collector around one loop, so the growth of the heap is what the loop
    /// allocated: 3906.25 KB over 100,000 calls is 3906.25 * 1024 / 100,000 = 40 bytes per call.
    /// </summary>
    private const string MemberChunk = @"
local t, o = Target.transform, Target
function m_empty(n) for i = 1, n do end end
function m_floor(n) local Add = FloorAdd for i = 1, n do Add(i, 1) end end
function m_getpos(n) local p for i = 1, n do p = t.position end return p end
function m_setpos(n) local p = t.position for i = 1, n do t.position = p end end
function m_newvector(n) local V, p = Vector3 for i = 1, n do p = setmetatable({ x = i, y = 2, z = 3 }, V) end return p end
function m_getpos_used(n) local s = 0 for i = 1, n do local p = t.position s = s + p.x end return s end
function m_getscale_used(n) local s = 0 for i = 1, n do local p = t.localScale s = s + p.x end return s end
function m_getrot_used(n) local s = 0 for i = 1, n do local p = t.rotation s = s + p.w end return s end
function m_movepos(n) for i = 1, n do local p = t.position p.x = p.x + 0.001 t.position = p end end
function m_getlocal(n) local p for i = 1, n do p = t.localPosition end return p end
function m_transform(n) local x for i = 1, n do x = o.transform end return x end
function m_name(n) local x for i = 1, n do x = o.name end return x end
function m_setname(n) local nm = o.name for i = 1, n do o.name = nm end end
function m_active(n) local x for i = 1, n do x = o.activeSelf end return x end
function m_setactive(n) for i = 1, n do o:SetActive(true) end end
function m_find(n) local Find = SceneObject.Find for i = 1, n do Find('Target') end end
function m_garbage(which, n)
  local f = _G[which]
  collectgarbage('collect')
  collectgarbage('stop')
  local before = collectgarbage('count')
  f(n)
  local after = collectgarbage('count')
  collectgarbage('restart')
  return (after - before) * 1024 / n
end
";

    internal static void Run(int n)
    {
        using EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "" });
        // For a profiler: only the bound frame, one of its parts, or "cs" (the same work from C#), for that many seconds.
        string profile = Environment.GetEnvironmentVariable("QV_BENCH_PROFILE");
        if (!string.IsNullOrEmpty(profile))
        {
            Profile(profile);
            return;
        }
        Members(n);
        FrameRatio();
    }

    /// <summary>
    /// Binds before starting, so the bindings are registered by the time any script runs. The
    /// caller owns the state and disposes it.
    /// </summary>
    private static LuaState BoundState()
    {
        var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        return lua;
    }

    /// <summary>
    /// Does nothing unless the named variable holds a path. A path ending in .dump gets the full
    /// trace dump, any other the short trace list. Call it before loading the scripts, so that
    /// their first traces are logged too.
    /// </summary>
    private static void StartJitLog(LuaState lua, string variable)
    {
        string jitLog = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(jitLog))
            return;
        // jit.v and jit.dump are Lua modules that come with LuaJIT and are not built into it, so
        // require needs a folder to find them in.
        lua.AddSearchPath("/usr/share/luajit-2.1.0-beta3");
        lua.DoString(jitLog.EndsWith(".dump") ? $"require('jit.dump').on('tbisrmXa', '{jitLog}')" : $"require('jit.v').start('{jitLog}')");
    }

    private static void Members(int n)
    {
        using LuaState lua = BoundState();
        // The floor must be registered before the loops run, as m_floor looks FloorAdd up each
        // time it is called.
        lua.RegisterRaw("FloorAdd", Floor.AddPointer);
        var root = new SceneObject("Root");
        var target = new SceneObject("Target");
        target.transform.SetParent(root.transform, false);
        lua["Target"] = target;
        StartJitLog(lua, "QV_BENCH_JITV_MEMBERS");
        lua.DoString(MemberChunk, "members");
        var cases = new[]
        {
            ("transform.position get", "m_getpos", n),
            ("transform.position set", "m_setpos", n),
            ("  plain Lua: a new vector", "m_newvector", n),
            ("  position get, value used", "m_getpos_used", n),
            ("  localScale get, value used", "m_getscale_used", n),
            ("  rotation get, value used", "m_getrot_used", n),
            ("  position get + set", "m_movepos", n),
            ("transform.localPosition get", "m_getlocal", n),
            ("sceneObject.transform", "m_transform", n),
            ("sceneObject.name get", "m_name", n),
            ("sceneObject.name set", "m_setname", n),
            ("sceneObject.activeSelf", "m_active", n),
            ("sceneObject:SetActive", "m_setactive", n),
            ("SceneObject.Find", "m_find", n / 4),
        };
        // Each round times the empty loop, the floor and every member once, in turns, so that a
        // busy spell of the machine falls on all of them alike; per-round differences and ratios
        // are then reduced to medians.
        var loops = new List<(string Fn, int Count)> { ("m_empty", n), ("m_floor", n) };
        // The order fixes the row numbers in times: 0 is the empty loop, 1 the floor, and case k
        // sits at k + 2.
        foreach ((_, string fn, int count) in cases)
            loops.Add((fn, count));
        LuaFunction[] funcs = loops.Select(l => lua.GetFunction(l.Fn)).ToArray();
        var warm = Stopwatch.StartNew();
        // Runs all loops in small portions until the time is up, so that LuaJIT has traced them
        // and .NET has compiled the code behind them before anything is measured.
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            foreach (LuaFunction f in funcs)
                f.Invoke(n / 20);
        }
        var times = new double[loops.Count, Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < loops.Count; k++)
            {
                // Odd rounds go backwards: with 16 loops, k = 0 runs loop 15 and k = 15 runs loop
                // 0. The time is still stored under the loop's own number.
                int i = r % 2 == 0 ? k : loops.Count - 1 - k;
                var sw = Stopwatch.StartNew();
                funcs[i].Invoke(loops[i].Count);
                // Divided by the loop's own count, so SceneObject.Find with a quarter of the calls
                // compares with the rest: 50 ms for 1,000,000 calls is 50 ns.
                times[i, r] = sw.Elapsed.TotalMilliseconds * 1e6 / loops[i].Count;
            }
        }
        foreach (LuaFunction f in funcs)
            f.Dispose();
        // The loop's own cost is taken off with the empty loop of the same round, so a slow spell
        // weighs on both sides of the subtraction.
        double[] floors = PerRound(Rounds, r => times[1, r] - times[0, r]);
        Console.WriteLine();
        Console.WriteLine($"Engine members from Lua, ns per call (median of {Rounds} rounds in turns, the empty loop subtracted), against the floor");
        Console.WriteLine($"(a hand-registered function on the same P/Invoke layer: median {Median(floors):F1} ns, range {Range(floors, "F1")}); Lua bytes per call");
        Console.WriteLine($"{"member",-30}{"ns",8}{"x floor",10}{"range",14}{"Lua B",8}{"managed B",12}");
        for (int k = 0; k < cases.Length; k++)
        {
            (string label, string fn, _) = cases[k];
            double[] ns = PerRound(Rounds, r => times[k + 2, r] - times[0, r]);
            // Paired by round before the median is taken: with 1 ns for the empty loop, 5 for the
            // floor and 13 for the member, the ratio is (13 - 1) / (5 - 1) = 3.
            double[] ratios = PerRound(Rounds, r => ns[r] / floors[r]);
            // The managed count spans the whole Lua call, so it includes what the one outer Call
            // allocates, spread over 100,000 iterations.
            long managed = GC.GetAllocatedBytesForCurrentThread();
            double luaBytes = (double)lua.Call("m_garbage", fn, 100_000)[0];
            managed = GC.GetAllocatedBytesForCurrentThread() - managed;
            Console.WriteLine($"{label,-30}{Median(ns),8:F1}{Median(ratios),10:F2}{Range(ratios, "F2"),14}{luaBytes,8:F0}{managed / 100_000.0,12:F1}");
        }
    }

    /// <summary>
    /// Loads the same Frame.lua into both Lua states, so that a difference between them comes from
    /// what the script calls and not from the script.
    /// </summary>
    private static void FrameRatio()
    {
        string frame = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua", "Frame.lua"));
        string standIns = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua", "StandIns.lua"));

        using LuaState bound = BoundState();
        StartJitLog(bound, "QV_BENCH_JITV");
        bound.DoString(frame, "Frame");
        bound.Call("FrameSetup", Objects);

        using var plain = new LuaState();
        plain.Start();
        // Loaded before Frame, so that what it defines is in place when the frame script loads and
        // sets up.
        plain.DoString(standIns, "StandIns");
        plain.DoString(frame, "Frame");
        plain.Call("FrameSetup", Objects);

        // Lives in the same engine as the bound script's objects, so both work in one scene.
        using var cs = new CsFrame();
        using LuaFunction boundFrame = bound.GetFunction("Frame");
        using LuaFunction plainFrame = plain.GetFunction("Frame");
        var runs = new Action[] { () => boundFrame.Invoke(), () => plainFrame.Invoke(), cs.Frame };
        double[,] t = Alternate(runs, FrameRounds, FramesPerRound, out double[,] cpu);
        // Taken after the timed rounds, when the code is warm, and apart from them, so that
        // counting does not disturb the times.
        long ourBytes = ManagedPerFrame(runs[0]), theirBytes = ManagedPerFrame(runs[1]);
        double ourLua = LuaKbPerFrame(bound), theirLua = LuaKbPerFrame(plain);
        double[] ratio = PerRound(FrameRounds, r => t[0, r] / t[1, r]);
        double[] cpuRatio = PerRound(FrameRounds, r => cpu[0, r] / cpu[1, r]);
        double[] engineRatio = PerRound(FrameRounds, r => t[2, r] / t[1, r]);
        double[] scriptShare = PerRound(FrameRounds, r => (t[0, r] - t[2, r]) / t[1, r]);
        Console.WriteLine();
        Console.WriteLine("Game-like frame (10,000 bound calls, 100 finds, 100 objects made and destroyed, 100 callbacks),");
        Console.WriteLine($"median of {FrameRounds} rounds in turns of {FramesPerRound} frames each, after {WarmUpSeconds} s of warming up (range in brackets)");
        Console.WriteLine($"{"",-26}{"ms/frame",10}{"range",16}{"managed B",12}{"Lua KB",10}");
        Console.WriteLine($"{"bound engine",-26}{Median(Row(t, 0)),10:F3}{Range(Row(t, 0), "F3"),16}{ourBytes,12}{ourLua,10:F1}");
        Console.WriteLine($"{"pure-Lua stand-ins",-26}{Median(Row(t, 1)),10:F3}{Range(Row(t, 1), "F3"),16}{theirBytes,12}{theirLua,10:F1}");
        Console.WriteLine($"{"same engine work from C#",-26}{Median(Row(t, 2)),10:F3}{Range(Row(t, 2), "F3"),16}");
        Console.WriteLine($"ratio bound / stand-ins: {Median(ratio):F2} [{Range(ratio, "F2")}] (goal: 3); the engine's own work alone: " +
            $"{Median(engineRatio):F2} [{Range(engineRatio, "F2")}]; the scripts' share: {Median(scriptShare):F2}");
        Console.WriteLine($"the same ratio by the thread's CPU time (waits for a core left out): {Median(cpuRatio):F2} [{Range(cpuRatio, "F2")}]");
        // Both states have run equally many frames by now, so different counts would mean that the
        // two scripts did not do the same work.
        Console.WriteLine($"check: callbacks {bound["hits"]} and {plain["hits"]}");
        foreach (string part in new[] { "members", "finds", "lifetimes", "callbacks" })
        {
            // Replaces the global Frame, which LuaKbPerFrame calls by name, so the whole frame's
            // Lua figures have to be taken before this loop.
            bound.DoString($"Frame = FrameParts.{part}");
            plain.DoString($"Frame = FrameParts.{part}");
            using LuaFunction a = bound.GetFunction("Frame");
            using LuaFunction b = plain.GetFunction("Frame");
            int rounds = FrameRounds / 2;
            double[,] pt = Alternate(new Action[] { () => a.Invoke(), () => b.Invoke() }, rounds, FramesPerRound, out _);
            double[] pr = PerRound(rounds, r => pt[0, r] / pt[1, r]);
            // Milliseconds times 1000 are the microseconds shown here.
            Console.WriteLine($"  {part,-12}{Median(Row(pt, 0)) * 1000,10:F1} us{Median(Row(pt, 1)) * 1000,10:F1} us  ratio {Median(pr),6:F2} [{Range(pr, "F2")}]" +
                $"   Lua KB {LuaKbPerFrame(bound),8:F1}{LuaKbPerFrame(plain),8:F1}");
        }
    }

    /// <summary>
    /// The spec is seconds, then optionally a colon and a workload: "10" runs the whole bound frame
    /// for ten seconds, "10:finds" that part of it, "10:cs" the C# frame.
    /// </summary>
    private static void Profile(string spec)
    {
        string[] parts = spec.Split(':');
        double seconds = double.Parse(parts[0], CultureInfo.InvariantCulture);
        string which = parts.Length > 1 ? parts[1] : "bound";
        // Both clocks start before the workload is set up, so loading and setup are part of the
        // printed averages; longer runs make that part small.
        var sw = Stopwatch.StartNew();
        double cpu0 = ThreadClock.Milliseconds;
        int frames = 0;
        if (which == "cs")
        {
            using var cs = new CsFrame();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                cs.Frame();
                frames++;
            }
        }
        else
        {
            string frame = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua", "Frame.lua"));
            using LuaState bound = BoundState();
            StartJitLog(bound, "QV_BENCH_JITV");
            bound.DoString(frame, "Frame");
            bound.Call("FrameSetup", Objects);
            if (which != "bound")
                bound.DoString($"Frame = FrameParts.{which}");
            using LuaFunction f = bound.GetFunction("Frame");
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                // Looks at the clock once per 100 frames to keep it out of the profile, so the run
                // can go past its time by up to that many frames.
                for (int i = 0; i < 100; i++)
                    f.Invoke();
                frames += 100;
            }
        }
        // The collection counts and the pause time cover the whole process since it started, not
        // just the loop.
        Console.WriteLine($"{which}: {frames} frames, {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, CPU {(ThreadClock.Milliseconds - cpu0) / frames:F3} ms/frame; " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Times each run for a round of frames, round after round, the order reversed every other
    /// round; answers ms per frame by run and round (wall clock, and the thread's CPU time in
    /// <paramref name="cpu"/>). Before that the runs take turns for a while, so that .NET has
    /// compiled the code they reach with full optimisation (code first runs quickly compiled,
    /// several times slower, and is compiled again in the background once it is hot).
    /// </summary>
    private static double[,] Alternate(Action[] runs, int rounds, int frames, out double[,] cpu)
    {
        var t = new double[runs.Length, rounds];
        cpu = new double[runs.Length, rounds];
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            foreach (Action run in runs)
            {
                for (int i = 0; i < frames; i++)
                    run();
            }
        }
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < runs.Length; k++)
            {
                // The index is the run's own, so reversed rounds still fill the same row. Without
                // the reversal, one run would always follow the same neighbour and inherit its
                // cache state and garbage.
                int i = r % 2 == 0 ? k : runs.Length - 1 - k;
                // The CPU clock is read outside the stopwatch on both sides, so reading it does
                // not count as wall time.
                double c0 = ThreadClock.Milliseconds;
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++)
                    runs[i]();
                t[i, r] = sw.Elapsed.TotalMilliseconds / frames;
                cpu[i, r] = (ThreadClock.Milliseconds - c0) / frames;
            }
        }
        return t;
    }

    /// <summary>
    /// Averages over 50 frames on the calling thread. The division drops the remainder, so 40 bytes
    /// in all 50 frames together show as 0.
    /// </summary>
    private static long ManagedPerFrame(Action run)
    {
        const int frames = 50;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            run();
        return (GC.GetAllocatedBytesForCurrentThread() - a0) / frames;
    }

    /// <summary>
    /// Measures one call of whatever the global Frame holds at the moment. With the collector
    /// stopped, the growth is all the frame allocated, garbage included; it is restarted
    /// afterwards, or the heap would grow through the later rounds.
    /// </summary>
    private static double LuaKbPerFrame(LuaState lua)
    {
        lua.DoString("collectgarbage('collect') collectgarbage('stop') FrameKb = collectgarbage('count') Frame() FrameKb = collectgarbage('count') - FrameKb collectgarbage('restart')");
        return (double)lua["FrameKb"];
    }

    private static double[] PerRound(int rounds, Func<int, double> value) => Enumerable.Range(0, rounds).Select(value).ToArray();

    /// <summary>
    /// The second dimension holds the rounds, so this gives one run's times in round order.
    /// </summary>
    private static double[] Row(double[,] t, int i) => PerRound(t.GetLength(1), r => t[i, r]);

    /// <summary>
    /// Lowest and highest value with a dash between, such as 1.92-2.31; it needs at least one
    /// value.
    /// </summary>
    private static string Range(double[] v, string format) =>
        v.Min().ToString(format, CultureInfo.InvariantCulture) + "-" + v.Max().ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its round order. An even count averages the middle
    /// two: 1, 2, 4, 9 gives (2 + 4) / 2 = 3. An empty array throws.
    /// </summary>
    private static double Median(double[] v)
    {
        double[] s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // The frame's engine calls made from C# on objects of its own, without scripts: what the frame
    // costs before any binding.
    private sealed class CsFrame : IDisposable
    {
        private readonly SceneObject root = new("CsWorld");
        private readonly List<SceneObject> objects = new();
        /// <summary>
        /// Kept ready-made, so that the finds do not pay for building strings.
        /// </summary>
        private readonly List<string> names = new();
        private readonly Quorvane.Engine.UI.UIEvent ev = new();
        private int hits;
        /// <summary>
        /// Takes in the scales and rotations read by the frame, so that these reads have a use and
        /// are not optimised away.
        /// </summary>
        private double sum;

        internal CsFrame()
        {
            // Names of their own, so that its finds reach its own objects and not the scripts' ones.
            for (int i = 1; i <= Objects; i++)
            {
                var o = new SceneObject("CsObj" + i);
                o.transform.SetParent(root.transform, false);
                objects.Add(o);
                names.Add("CsObj" + i);
            }
            ev.AddListener(() => hits++);
        }

        internal void Frame()
        {
            foreach (SceneObject o in objects)
            {
                for (int pass = 0; pass < 4; pass++)
                {
                    Transform t = o.transform;
                    Vector3 p = t.position;
                    // The copy has to be written back to move the object. Four passes shift it by
                    // 0.004 per frame, so the position set is a real change each time.
                    p.x += 0.001f;
                    t.position = p;
                    t.localPosition = t.localPosition;
                    Vector3 s = t.localScale;
                    Quaternion r = t.rotation;
                    string nm = o.name;
                    if (o.activeSelf)
                        o.SetActive(true);
                    o.name = nm;
                    sum += s.x + r.w;
                }
            }
            for (int i = 1; i <= 100; i++)
            {
                // Steps through the names by 7 and wraps round: i = 28 gives 196 and i = 29 gives
                // 3. As 7 and 200 share no factor, the 100 finds ask for 100 different names.
                if (SceneObject.Find(names[(i * 7) % names.Count]) == null)
                    throw new InvalidOperationException("not found");
            }
            // Destroyed at once and not at the end of an engine step, since the host is not
            // stepped between these frames.
            for (int i = 0; i < 100; i++)
                Quorvane.Engine.Object.DestroyNow(new SceneObject("Temp"));
            for (int i = 0; i < 100; i++)
                ev.Invoke();
        }

        /// <summary>
        /// The objects hang under root, so destroying it is meant to take them along.
        /// </summary>
        public void Dispose() => Quorvane.Engine.Object.DestroyNow(root);
    }
}
