/*
 * Checks that instantiating an object copies the curves its scripts store, both in a direct field
 * and inside an array of serializable objects. Two clones are made from one source, one is edited,
 * and the other clone and the source must keep their keys.
 */
using Quorvane.Engine.Animation;

namespace Quorvane.Engine.Tests.Animation;

public sealed class KeyframeCurveCloneTests : HostedTest
{
    [Serializable]
    public sealed class Easing
    {
        public KeyframeCurve curve = new KeyframeCurve();
    }

    public sealed class CurveHolder : ScriptBehaviour
    {
        public KeyframeCurve curve = new KeyframeCurve();
        public Easing[] easings = Array.Empty<Easing>();
    }

    [Fact]
    public void EveryCloneGetsItsOwnCopyOfStoredCurves()
    {
        var source = new SceneObject("Holder");
        var holder = source.AddComponent<CurveHolder>();
        holder.curve = KeyframeCurve.Linear(0f, 0f, 1f, 2f);
        holder.curve.postWrapMode = CurveWrapMode.Loop;
        holder.easings = new[] { new Easing() };

        var a = Object.Instantiate(source).GetComponent<CurveHolder>();
        var b = Object.Instantiate(source).GetComponent<CurveHolder>();
        // Only the first clone is edited, so a curve shared with the source or the second clone
        // would show there as a third key.
        a.curve.AddKey(0.5f, 10f);
        a.easings[0].curve.AddKey(0.5f, -4f);

        Assert.NotSame(holder.curve, a.curve);
        Assert.NotSame(a.easings[0].curve, b.easings[0].curve);
        Assert.Equal(3, a.curve.length);
        Assert.Equal(2, b.curve.length);
        Assert.Equal(2, holder.curve.length);
        // The untouched line from 0 to 2 gives 1 at its middle; a shared curve would give the
        // added key's 10.
        Assert.Equal(1f, b.curve.Evaluate(0.5f), 5);
        Assert.Equal(CurveWrapMode.Loop, b.curve.postWrapMode);
        Assert.Equal(0.5f, b.easings[0].curve.Evaluate(0.5f), 5);
    }
}
