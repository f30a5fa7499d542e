using Quorvane.Engine;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UI;

/// <summary>Tweens and the tween components driven from the real Lua state through their binding rows and converters.</summary>
[Collection(EngineCollection.Name)]
public sealed class TweenBindingTests : IDisposable
{
    private readonly FrameworkRun run = new();

    public void Dispose() => run.Dispose();

    private object Lua(string chunk) => run.Lua.State.DoString(chunk)[0];

    [Fact]
    public void AScriptTweensAValueWithItsOwnCallbacks()
    {
        var node = new SceneObject("node");
        run.Lua.State.SetGlobal("Node", node);
        run.Lua.DoString(@"
            Seen = {}
            local args = TweenArgs.New()
            args.from = 0
            args.to = 10
            args.time = 0.5
            args.easetype = EaseType.easeInQuad
            args.onstart = function() Seen[#Seen + 1] = 'start' end
            args.onupdate = function(v) Seen[#Seen + 1] = string.format('%.1f', v) end
            args.oncomplete = function() Seen[#Seen + 1] = 'done' end
            Running = Tweens.ValueTo(Node, args)");
        run.Host.RunFrames(3, 0.25f);
        Assert.Equal("start,2.5,10.0,done", Lua("return table.concat(Seen, ',')"));
        Assert.Equal(false, Lua("return Running.isRunning"));
        Assert.Equal(0.25, (double)Lua("return Easing.Evaluate(EaseType.easeInQuad, 0.5)"), 6);
    }

    [Fact]
    public void AScriptListensToAValueComponentAndMakesItsEvents()
    {
        var node = new SceneObject("counter");
        var counter = node.AddComponent<GlidraValueTo>();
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
        Assert.Equal("1,2,3,end", Lua("return table.concat(Values, ',')"));
        Assert.Equal(true, Lua("return GlidraAlphaTo_OnComplete.New() ~= nil"));
    }
}
