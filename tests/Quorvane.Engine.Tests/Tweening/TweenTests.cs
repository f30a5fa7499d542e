/*
 * Runs value tweens frame by frame and checks what their callbacks receive. Tweens.ValueTo starts
 * a tween on a scene object from either a TweenArgs or a Hashtable, and Step then advances it by
 * 0.02 s a frame. Record gathers the calls of the typed form, while Counted gathers those of the
 * table form and also tracks how many of its delegates the tweens still hold. The tests end tweens
 * by completion, Kill, Stop and destruction of the target, and expect the calls to cease in each
 * case.
 */
using System.Collections;
using Quorvane.Engine.Tweening;

namespace Quorvane.Engine.Tests.Tweening;

/// <summary>Value tweens on a headless host: delay, calls, loop types, time scale, stop and the target's end.</summary>
public class TweenTests : HostedTest
{
    /// <summary>
    /// Collects the callbacks of one tween. The range is 10 to 20, so with the linear default a
    /// value reads as 10 plus ten times the elapsed fraction: 0.02 s of 0.1 s gives 12.
    /// </summary>
    private sealed class Record
    {
        public readonly List<float> Updates = new();
        public int Starts;
        public readonly List<int> Completes = new();

        public TweenArgs Args(float time, float delay = 0f, TweenLoopType loop = TweenLoopType.none, EaseType ease = EaseType.linear) => new()
        {
            from = 10f,
            to = 20f,
            time = time,
            delay = delay,
            looptype = loop,
            easetype = ease,
            onstart = _ => Starts++,
            onupdate = Updates.Add,
            oncomplete = _ => Completes.Add(Time.frameCount),
        };
    }

    [Fact]
    public void OneCycleAfterTheDelayEndsExactlyAtTheEndValueAndIsRemoved()
    {
        var node = new SceneObject("node");
        var r = new Record();
        Tween tween = Tweens.ValueTo(node, r.Args(time: 0.1f, delay: 0.05f));
        // A tween started between frames takes its first step in the next frame.
        Step(2);
        Assert.Equal(0, r.Starts);
        Step();
        Assert.Equal(1, r.Starts);
        // 0.06 s went by: 0.01 s of it after the delay.
        Assert.Equal(11f, r.Updates[0], 3);
        Step(10);
        // Compared without tolerance. Frame 8 is 0.11 s past the delay, which would extrapolate to
        // 21, so the last value has to be held at the end value.
        Assert.Equal(20f, r.Updates[^1]);
        Assert.Single(r.Completes);
        Assert.False(tween.isRunning);
        // The runner component stays on the node; just its list of tweens empties.
        Assert.Empty(node.GetComponent<TweenRunner>().tweens);
        Assert.Equal(1, r.Starts);
    }

    [Fact]
    public void TheTableFormTakesNumbersOfAnyKindAndNamedEases()
    {
        var node = new SceneObject("node");
        var values = new List<float>();
        var table = new Hashtable
        {
            ["from"] = 0, ["to"] = 2.0, ["time"] = 0.04f, ["easetype"] = "easeInQuad", ["looptype"] = 0,
            ["onupdate"] = (Action<float>)values.Add,
        };
        Tweens.ValueTo(node, table);
        Step(3);
        // Half of the 0.04 s gives 0.5 squared times 2 = 0.5, the next frame gives 2, and the
        // third step adds no update because the tween is over.
        Assert.Equal(new[] { 0.5f, 2f }, values.Select(v => MathF.Round(v, 4)));
        Assert.Throws<ArgumentException>(() => Tweens.ValueTo(node, new Hashtable { ["time"] = "long" }));
    }

    // A listener target that counts what stores report, as a script function's callback does.
    private sealed class Counted : IListenerTarget
    {
        /// <summary>
        /// Goes up when a tween takes a delegate of this object and down when it lets go, so zero
        /// means that none is held.
        /// </summary>
        public int Held;
        public readonly List<object> Calls = new();

        public void ListenerAdded() => Held++;

        public void ListenerRemoved() => Held--;

        public void NoArgument() => Calls.Add("called");

        public void Value(double v) => Calls.Add(v);

        public void Maybe(float? v) => Calls.Add(v);

        public void Anything(object v) => Calls.Add(v ?? "null");

        /// <summary>
        /// A call with any number of arguments but one records the count instead of a value, so a
        /// wrong argument list shows up in Calls.
        /// </summary>
        public object Loose(object[] args)
        {
            Calls.Add(args.Length == 1 ? args[0] ?? "null" : args.Length);
            return null;
        }

        public void Text(string s) => Calls.Add(s);
    }

    // Callbacks of other shapes (no argument, a double, a nullable, an object, the scripts' loose
    // form) are called as the setting's delegate; the tween reports taking and letting go of the
    // delegate handed in, once per setting, whether it ends, is killed or its target goes.
    [Theory]
    [InlineData("end")]
    [InlineData("kill")]
    [InlineData("destroy")]
    public void CallbacksOfOtherShapesAreAdaptedAndReportedToTheirSource(string how)
    {
        var node = new SceneObject("node");
        var c = new Counted();
        Tween tween = Tweens.ValueTo(node, new Hashtable
        {
            ["from"] = 0, ["to"] = 2, ["time"] = 0.04f, ["easetype"] = EaseType.easeInQuad,
            ["onstart"] = (Action)c.NoArgument,
            ["onupdate"] = (Func<object[], object>)c.Loose,
            ["oncomplete"] = (Action<object>)c.Anything,
        });
        var second = new Counted();
        Tweens.ValueTo(node, new Hashtable { ["time"] = 0.04f, ["onupdate"] = (Action<double>)second.Value, ["oncomplete"] = (Action<float?>)second.Maybe });
        // Counted per setting: three callbacks in the first table, two in the second.
        Assert.Equal(3, c.Held);
        Assert.Equal(2, second.Held);
        Step();
        switch (how)
        {
            case "kill":
                tween.Kill();
                // Kill ends just the first tween; stopping the node without a name ends the second
                // as well, so its delegates are released too.
                Tweens.Stop(node);
                break;
            case "destroy":
                Object.DestroyNow(node);
                break;
            default:
                Step(3);
                // The completion callback gets null here because the table gives no argument for
                // it; Anything records that as text.
                Assert.Equal(new object[] { "called", 0.5f, 2f, "null" }, c.Calls.Select(v => v is float f ? MathF.Round(f, 4) : v));
                // The second table names no range, and 0.5 followed by 1.0 shows it running from 0
                // to 1. Maybe receives the missing argument as a null.
                Assert.Equal(new object[] { 0.5, 1.0, null }, second.Calls.Select(v => v is double d ? Math.Round(d, 4) : v));
                break;
        }
        Assert.Equal(0, c.Held);
        Assert.Equal(0, second.Held);
        Assert.False(tween.isRunning);

        // An update passes a number, which a string parameter cannot take, so the table is refused
        // when the tween is started and not at its first update.
        ArgumentException e = Assert.Throws<ArgumentException>(() => Tweens.ValueTo(new SceneObject("x"), new Hashtable { ["onupdate"] = (Action<string>)c.Text }));
        Assert.Equal("tween parameter \"onupdate\" cannot take a function", e.Message);
    }

    [Fact]
    public void LoopsCompleteEveryCycleAndPingPongComesBack()
    {
        var loop = new Record();
        var ping = new Record();
        Tweens.ValueTo(new SceneObject("a"), loop.Args(0.04f, loop: TweenLoopType.loop));
        Tweens.ValueTo(new SceneObject("b"), ping.Args(0.04f, loop: TweenLoopType.pingPong));
        Step(6);
        Assert.Equal(3, loop.Completes.Count);
        // A cycle lasts two frames. The start value 10 is not reported again on a restart: the
        // frame after 20 already lies halfway through the next cycle.
        Assert.Equal(new[] { 15f, 20f, 15f, 20f, 15f, 20f }, loop.Updates.Select(v => MathF.Round(v, 3)));
        // The second cycle runs backwards from 20 to 10 and the third forwards again; the start
        // callback is not repeated.
        Assert.Equal(new[] { 15f, 20f, 15f, 10f, 15f, 20f }, ping.Updates.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, ping.Starts);
    }

    [Fact]
    public void ScaledTimeStopsWithTheTimeScaleUnlessIgnored()
    {
        var scaled = new Record();
        var unscaled = new Record();
        Tweens.ValueTo(new SceneObject("a"), scaled.Args(0.1f));
        TweenArgs args = unscaled.Args(0.1f);
        args.ignoretimescale = true;
        Tweens.ValueTo(new SceneObject("b"), args);
        Step();
        Time.timeScale = 0f;
        try
        {
            Step(2);
        }
        finally
        {
            // The time scale is static state, so it is put back even when a step throws.
            Time.timeScale = 1f;
        }
        // At scale 0 updates still arrive every frame, with the value standing at 12. The other
        // tween keeps gaining 2 a frame.
        Assert.Equal(new[] { 12f, 12f, 12f }, scaled.Updates.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new[] { 12f, 14f, 16f }, unscaled.Updates.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void StopByNameKillAndDestroyEndTheCalls()
    {
        var node = new SceneObject("node");
        var named = new Record();
        var other = new Record();
        TweenArgs a = named.Args(1f);
        a.name = "fade";
        Tweens.ValueTo(node, a);
        Tween b = Tweens.ValueTo(node, other.Args(1f));
        Step(2);
        // The return value is the number of tweens stopped. The unnamed one on the same node is
        // left running until its own Kill.
        Assert.Equal(1, Tweens.Stop(node, "fade"));
        b.Kill();
        Step(2);
        Assert.Equal(2, named.Updates.Count);
        Assert.Equal(2, other.Updates.Count);

        var gone = new Record();
        var target = new SceneObject("gone");
        Tween c = Tweens.ValueTo(target, gone.Args(1f));
        Step();
        Object.DestroyNow(target);
        Step(2);
        Assert.False(c.isRunning);
        // Starting a tween on a destroyed object yields null instead of throwing, and the record
        // keeps its single update from before.
        Assert.Null(Tweens.ValueTo(target, gone.Args(1f)));
        Assert.Single(gone.Updates);
    }
}
