/*
 * Runs tweens from Lua chunks and checks what the scripts see: callback order, eased values,
 * argument errors and the release of Lua functions. A test puts a SceneObject or component into a
 * Lua global, starts tweens with Tweens.ValueTo or a component's GlidraPlay, and advances time
 * with run.Host.RunFrames. Callbacks append to a Lua table, which is then joined and compared as
 * text. Frame lengths are picked against the tween times, so changing one changes the expected
 * values.
 */
using Quorvane.Engine;
using Quorvane.Engine.Tweening;
using Quorvane.Lua;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UI;

/// <summary>Tweens and the tween components driven from the real Lua state through their binding rows and converters.</summary>
[Collection(EngineCollection.Name)]
public sealed class TweenBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Lua globals set in one
    /// case do not reach the next.
    /// </summary>
    private readonly FrameworkRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Hands back the chunk's first result only, so a chunk passed here must return at least one
    /// value. Lua numbers arrive as doubles, hence expectations such as 7.0.
    /// </summary>
    private object Lua(string chunk) => run.Lua.State.DoString(chunk)[0];

    // The typed settings and the parameter table reach the two overloads and run the same tween.
    [Theory]
    [InlineData(@"
        local args = TweenArgs.New()
        args.from = 0
        args.to = 10
        args.time = 0.5
        args.easetype = EaseType.easeInQuad
        args.name = 'count'
        args.onstart = function() Seen[#Seen + 1] = 'start' end
        args.onupdate = function(v) Seen[#Seen + 1] = string.format('%.1f', v) end
        args.oncomplete = function() Seen[#Seen + 1] = 'done' end
        Running = Tweens.ValueTo(Node, args)")]
    [InlineData(@"
        Running = Tweens.ValueTo(Node, {
            from = 0, to = 10, time = 0.5, easetype = EaseType.easeInQuad, name = 'count',
            onstart = function() Seen[#Seen + 1] = 'start' end,
            onupdate = function(v) Seen[#Seen + 1] = string.format('%.1f', v) end,
            oncomplete = function() Seen[#Seen + 1] = 'done' end,
        })")]
    public void AScriptTweensAValueWithItsOwnCallbacks(string start)
    {
        var node = new SceneObject("node");
        run.Lua.State.SetGlobal("Node", node);
        run.Lua.DoString("Seen = {}" + start);
        Assert.Equal("count", Lua("return Running.name"));
        run.Host.RunFrames(3, 0.25f);
        // Quarter-second frames put the half-second tween at 0.5 and then 1. Quadratic ease-in
        // gives 0.25 and 1, so the values from 0 to 10 are 2.5 and 10.0, and done comes after the
        // last value.
        Assert.Equal("start,2.5,10.0,done", Lua("return table.concat(Seen, ',')"));
        Assert.Equal(false, Lua("return Running.isRunning"));
        Assert.Equal(0.25, (double)Lua("return Easing.Evaluate(EaseType.easeInQuad, 0.5)"), 6);
    }

    // Looping and ping-pong tweens by table, with a delay on scaled time and callbacks that take no
    // argument or ignore it; a destroyed target stops them.
    [Fact]
    public void ATableTweenLoopsPingPongsAndDiesWithItsTarget()
    {
        var node = new SceneObject("node");
        run.Lua.State.SetGlobal("Node", node);
        run.Lua.DoString(@"
            Seen = {}
            Tweens.ValueTo(Node, { from = 1, to = 3, time = 0.5, delay = 0.25, looptype = TweenLoopType.pingPong,
                onupdate = function(v) Seen[#Seen + 1] = v end, oncomplete = function() Seen[#Seen + 1] = '|' end })");
        run.Host.RunFrames(5, 0.25f);
        // The way from 1 to 3 passes 2 at half time, and the way back passes 2 again and ends at
        // 1. Each leg runs oncomplete, so there are two bars among the seven entries.
        Assert.Equal("1,2,3,|,2,1,|", Lua("return table.concat(Seen, ',')"));
        Quorvane.Engine.Object.DestroyNow(node);
        run.Host.RunFrames(2, 0.25f);
        // Still the seven entries from before: two more frames after the target's destruction add
        // neither a value nor a bar.
        Assert.Equal(7.0, Lua("return #Seen"));
    }

    /// <summary>
    /// Each row puts one bad entry into an otherwise valid parameter table and gives the part of
    /// the message that follows "tween parameter ".
    /// </summary>
    [Theory]
    [InlineData("time = 'abc'", "\"time\" cannot take the text \"abc\"")]
    [InlineData("from = {}", "\"from\" cannot take a value of type LuaTable")]
    [InlineData("onupdate = 5", "\"onupdate\" cannot take the number 5")]
    [InlineData("oncomplete = 'done'", "\"oncomplete\" cannot take the text \"done\"")]
    [InlineData("easetype = 99", "\"easetype\" cannot take the number 99")]
    [InlineData("looptype = 'sideways'", "\"looptype\" cannot take the text \"sideways\"")]
    [InlineData("ignoretimescale = 1", "\"ignoretimescale\" cannot take the number 1")]
    [InlineData("name = function() end", "\"name\" cannot take a function")]
    public void AValueOfTheWrongKindIsAScriptErrorNamingTheKey(string entry, string message)
    {
        var node = new SceneObject("node");
        run.Lua.State.SetGlobal("Node", node);
        object[] r = run.Lua.State.DoString(
            "local ok, e = pcall(Tweens.ValueTo, Node, { to = 2, " + entry + " }) return ok, e", "bad");
        Assert.Equal(false, r[0]);
        Assert.Contains("tween parameter " + message, (string)r[1]);
        // The arguments are rejected before anything is attached to the node, so a failed call
        // leaves no TweenRunner behind.
        Assert.Null(node.GetComponent<TweenRunner>());
    }

    // A table tween's functions are held while it runs and given back when it ends, is stopped or
    // its target goes, without waiting for the collector: the tweens stay reachable here so that
    // only the tween's own report can free them.
    [Fact]
    public void TableTweensGiveTheirFunctionsBackWhenTheyEnd()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        run.Lua.State.SetGlobal("A", a);
        run.Lua.State.SetGlobal("B", b);
        run.Lua.DoString(@"
            Done = 0
            function StartMany(target, n, time)
                for i = 1, n do
                    Tweens.ValueTo(target, { time = time, name = 'n' .. (i % 2),
                        onstart = function() end, onupdate = function(v) Last = v + i end, oncomplete = function() Done = Done + 1 end })
                end
            end
            StartMany(A, 2, 0.1) StartMany(B, 2, 10)");
        run.Host.RunFrames(1, 0.2f);
        Tweens.Stop(b);
        LuaState state = run.Lua.State;
        // Taken after two tweens on A have finished and two on B were stopped, so what remains
        // referenced after a first use is already counted. Stopping B's pair does not run
        // oncomplete, so Done stands at 2 here.
        int baseline = state.ReferenceCount;
        var held = new List<Tween>();

        state.DoString("StartMany(A, 300, 0.1) StartMany(B, 300, 10)");
        // The tweens are copied into a separate list, so they stay reachable after the runners
        // drop them.
        held.AddRange(a.GetComponent<TweenRunner>().tweens);
        held.AddRange(b.GetComponent<TweenRunner>().tweens);
        Assert.Equal(600, held.Count);
        // 600 tweens with onstart, onupdate and oncomplete make 1800 references.
        Assert.True(state.ReferenceCount >= baseline + 1800, "each running tween holds its three functions");
        run.Host.RunFrames(1, 0.2f);
        // A 0.2 second frame finishes the 300 tweens of 0.1 seconds on A: 2 + 300 completions.
        // Their 900 references are gone, and the 900 of B's ten-second tweens remain.
        Assert.Equal(302.0, Lua("return Done"));
        Assert.Equal(baseline + 900, state.ReferenceCount);
        // Names alternate between n0 and n1 by i % 2, so half of B's 300 tweens match. Stopping
        // 150 releases 450 references, and destroying B releases the other 450.
        Assert.Equal(150, Tweens.Stop(b, "n1"));
        Assert.Equal(baseline + 450, state.ReferenceCount);
        Quorvane.Engine.Object.DestroyNow(b);
        Assert.Equal(baseline, state.ReferenceCount);
        GC.KeepAlive(held);
    }

    [Fact]
    public void AScriptListensToAValueComponentAndMakesItsEvents()
    {
        var node = new SceneObject("counter");
        var counter = node.AddComponent<GlidraValueTo>();
        // Ends what may already be running on the node, so that the values collected below come
        // from GlidraPlay with the script's own settings.
        Quorvane.Engine.Tweening.Tweens.Stop(node);
        run.Lua.State.SetGlobal("Counter", counter);
        run.Lua.DoString(@"
            Values = {}
            Counter.waitTime = 0
            Counter.tweenTime = 0.5
            Counter.valueFrom = 1
            Counter.valueTo = 3
            Counter.onUpdate:AddListener(function(v) Values[#Values + 1] = v end)
            Counter.onComplete = GlidraValueTo_OnComplete.New()
            Counter.onComplete:AddListener(function() Values[#Values + 1] = 'end' end)
            Counter:GlidraPlay()");
        run.Host.RunFrames(2, 0.25f);
        // Two frames give three values, because the start value 1 is reported as well as 2 at half
        // time and 3 at the end.
        Assert.Equal("1,2,3,end", Lua("return table.concat(Values, ',')"));
        Assert.Equal(true, Lua("return GlidraAlphaTo_OnComplete.New() ~= nil"));
    }
}
