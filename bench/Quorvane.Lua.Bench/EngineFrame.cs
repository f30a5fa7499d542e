using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Lua.Generated;

namespace Quorvane.Lua.Bench;

/// <summary>
/// Real engine members from scripts: single members against the hand-registered floor, and a
/// game-like frame of 10,000 bound calls against the same script over pure-Lua stand-ins, all in
/// one process.
/// </summary>
internal static class EngineFrame
{
    private const int Objects = 200;
    private const int Runs = 7;

    private const string MemberChunk = @"
local t, o = Target.transform, Target
function m_empty(n) for i = 1, n do end end
function m_floor(n) local Add = FloorAdd for i = 1, n do Add(i, 1) end end
function m_getpos(n) local p for i = 1, n do p = t.position end return p end
function m_setpos(n) local p = t.position for i = 1, n do t.position = p end end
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
        Members(n);
        FrameRatio();
    }

    private static void Members(int n)
    {
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        lua.RegisterRaw("FloorAdd", Floor.AddPointer);
        var root = new SceneObject("Root");
        var target = new SceneObject("Target");
        target.transform.SetParent(root.transform, false);
        lua["Target"] = target;
        lua.DoString(MemberChunk, "members");
        double empty = Loop(lua, "m_empty", n);
        double floor = Loop(lua, "m_floor", n) - empty;
        Console.WriteLine();
        Console.WriteLine($"Engine members from Lua, ns per call (best of {Runs}), against the floor ({floor:F1} ns); Lua bytes per call");
        Console.WriteLine($"{"member",-28}{"ns",10}{"x floor",10}{"Lua B",10}{"managed B",12}");
        foreach ((string label, string fn, int count) in new[]
                 {
                     ("transform.position get", "m_getpos", n),
                     ("transform.position set", "m_setpos", n),
                     ("transform.localPosition get", "m_getlocal", n),
                     ("sceneObject.transform", "m_transform", n),
                     ("sceneObject.name get", "m_name", n),
                     ("sceneObject.name set", "m_setname", n),
                     ("sceneObject.activeSelf", "m_active", n),
                     ("sceneObject:SetActive", "m_setactive", n),
                     ("SceneObject.Find", "m_find", n / 4),
                 })
        {
            double ns = Loop(lua, fn, count) - empty;
            long managed = GC.GetAllocatedBytesForCurrentThread();
            double luaBytes = (double)lua.Call("m_garbage", fn, 100_000)[0];
            managed = GC.GetAllocatedBytesForCurrentThread() - managed;
            Console.WriteLine($"{label,-28}{ns,10:F1}{ns / floor,10:F2}{luaBytes,10:F0}{managed / 100_000.0,12:F1}");
        }
    }

    private static void FrameRatio()
    {
        string frame = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua", "Frame.lua"));
        string standIns = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua", "StandIns.lua"));

        using var bound = new LuaState();
        LuaBinder.Bind(bound);
        bound.Start();
        string jitLog = Environment.GetEnvironmentVariable("QV_BENCH_JITV");
        if (!string.IsNullOrEmpty(jitLog))
        {
            bound.AddSearchPath("/usr/share/luajit-2.1.0-beta3");
            bound.DoString(jitLog.EndsWith(".dump") ? $"require('jit.dump').on('tbisrmXa', '{jitLog}')" : $"require('jit.v').start('{jitLog}')");
        }
        bound.DoString(frame, "Frame");
        bound.Call("FrameSetup", Objects);

        using var plain = new LuaState();
        plain.Start();
        plain.DoString(standIns, "StandIns");
        plain.DoString(frame, "Frame");
        plain.Call("FrameSetup", Objects);

        const int frames = 200;
        double ours = FrameTime(bound, frames, out long ourBytes, out double ourLua);
        double theirs = FrameTime(plain, frames, out long theirBytes, out double theirLua);
        double engine = CsFrameTime(frames);
        Console.WriteLine();
        Console.WriteLine("Game-like frame (10,000 bound calls, 100 finds, 100 objects made and destroyed, 100 callbacks), best of 7 runs of 200 frames");
        Console.WriteLine($"{"",-24}{"ms/frame",10}{"managed B",12}{"Lua KB",10}");
        Console.WriteLine($"{"bound engine",-24}{ours,10:F3}{ourBytes,12}{ourLua,10:F1}");
        Console.WriteLine($"{"pure-Lua stand-ins",-24}{theirs,10:F3}{theirBytes,12}{theirLua,10:F1}");
        Console.WriteLine($"{"same engine work from C#",-24}{engine,10:F3}");
        Console.WriteLine($"ratio bound / stand-ins: {ours / theirs:F2} (goal: 3); the engine's own work alone: {engine / theirs:F2}; scripts' share: {(ours - engine) / theirs:F2}");
        Console.WriteLine($"check: callbacks {bound["hits"]} and {plain["hits"]}");
        foreach (string part in new[] { "members", "finds", "lifetimes", "callbacks" })
        {
            bound.DoString($"Frame = FrameParts.{part}");
            plain.DoString($"Frame = FrameParts.{part}");
            double a = FrameTime(bound, frames, out _, out double la);
            double b = FrameTime(plain, frames, out _, out double lb);
            Console.WriteLine($"  {part,-12}{a * 1000,10:F1} us{b * 1000,10:F1} us  ratio {a / b,6:F2}   Lua KB {la,8:F1}{lb,8:F1}");
        }
    }

    // The frame's engine calls made from C# on objects of its own, without scripts: what the frame
    // costs before any binding.
    private static double CsFrameTime(int frames)
    {
        var root = new SceneObject("CsWorld");
        var objects = new List<SceneObject>();
        var names = new List<string>();
        for (int i = 1; i <= Objects; i++)
        {
            var o = new SceneObject("Obj" + i);
            o.transform.SetParent(root.transform, false);
            objects.Add(o);
            names.Add("Obj" + i);
        }
        var ev = new Quorvane.Engine.UI.UIEvent();
        int hits = 0;
        ev.AddListener(() => hits++);
        double sum = 0;
        void Frame()
        {
            foreach (SceneObject o in objects)
            {
                for (int pass = 0; pass < 4; pass++)
                {
                    Transform t = o.transform;
                    Vector3 p = t.position;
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
                if (SceneObject.Find(names[(i * 7) % names.Count]) == null)
                    throw new InvalidOperationException("not found");
            }
            for (int i = 0; i < 100; i++)
                Quorvane.Engine.Object.DestroyNow(new SceneObject("Temp"));
            for (int i = 0; i < 100; i++)
                ev.Invoke();
        }
        for (int i = 0; i < frames; i++)
            Frame();
        double best = double.MaxValue;
        for (int r = 0; r < Runs; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
                Frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
        }
        Quorvane.Engine.Object.DestroyNow(root);
        return best + 0 * (sum + hits);
    }

    private static double FrameTime(LuaState lua, int frames, out long managedPerFrame, out double luaKbPerFrame)
    {
        using LuaFunction f = lua.GetFunction("Frame");
        for (int i = 0; i < frames; i++)
            f.Call();
        double best = double.MaxValue;
        long managed = 0;
        for (int r = 0; r < Runs; r++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
                f.Invoke();
            sw.Stop();
            managed = (GC.GetAllocatedBytesForCurrentThread() - a0) / frames;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
        }
        lua.DoString("collectgarbage('collect') collectgarbage('stop') FrameKb = collectgarbage('count') Frame() FrameKb = collectgarbage('count') - FrameKb collectgarbage('restart')");
        luaKbPerFrame = (double)lua["FrameKb"];
        managedPerFrame = managed;
        return best;
    }

    private static double Loop(LuaState lua, string fn, int count)
    {
        using LuaFunction f = lua.GetFunction(fn);
        f.Invoke(count);
        double best = double.MaxValue;
        for (int r = 0; r < Runs; r++)
        {
            var sw = Stopwatch.StartNew();
            f.Invoke(count);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / count);
        }
        return best;
    }
}
