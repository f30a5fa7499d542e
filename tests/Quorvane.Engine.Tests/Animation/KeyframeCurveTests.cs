/*
 * Checks how KeyframeCurve evaluates between, at and beyond its keys, and how it stores them and
 * travels through JSON. Most expected values come from the default curve, a smooth step from (0,
 * 0) to (1, 1), whose values at the quarter points differ enough to show which time a wrap mode
 * mapped to. Where slopes matter, the Hermite formula is worked out again in the test and compared
 * with the curve.
 */
using Quorvane.Engine.Animation;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Tests.Animation;

public sealed class KeyframeCurveTests
{
    /// <summary>
    /// Carries a curve through JSON as a field of a plain serializable object. The curve's
    /// initializer matters: it is what remains when the JSON gives no keys.
    /// </summary>
    [Serializable]
    public sealed class Track
    {
        public string name;
        public KeyframeCurve curve = new KeyframeCurve();
    }

    /// <summary>
    /// The shape of a segment whose slopes are 0 at both ends, for t from 0 to 1. At 0.25 it gives
    /// 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    private static float SmoothStep(float t) => 3f * t * t - 2f * t * t * t;

    /// <summary>
    /// Times outside the keys hold the nearest end, and positive infinity counts as past the last
    /// key. NaN has no place in the order and must give 0 rather than spread into the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)]
    public void TheDefaultCurveIsASmoothStepHeldAtItsEnds(float t, float expected)
    {
        var curve = new KeyframeCurve();

        Assert.Equal(2, curve.length);
        Assert.Equal(expected, curve.Evaluate(t), 6);
    }

    [Fact]
    public void SegmentsFollowTheHermiteFormWithTheKeysSlopes()
    {
        // Slopes 2 out of the first key and -1 into the second, over a span of 2.
        var curve = new KeyframeCurve(new Keyframe(1f, 3f, 0f, 2f), new Keyframe(3f, 1f, -1f, 0f));
        // Steps of 0.25 are exact in binary, so the loop does reach t = 3 and checks the last key
        // too.
        for (float t = 1f; t <= 3f; t += 0.25f)
        {
            float s = (t - 1f) / 2f;
            // The slopes are per unit of time, so each is multiplied by the span of 2 before it is
            // weighted. At t = 2, s is 0.5 and the sum is 1.5 + 0.5 + 0.5 + 0.25 = 2.75.
            float expected = (2 * s * s * s - 3 * s * s + 1) * 3f + (s * s * s - 2 * s * s + s) * 2f * 2f
                + (-2 * s * s * s + 3 * s * s) * 1f + (s * s * s - s * s) * 2f * -1f;
            Assert.Equal(expected, curve.Evaluate(t), 5);
        }
    }

    [Fact]
    public void KeysAreKeptInTimeOrderAndTheMiddleKeyIsMet()
    {
        var curve = new KeyframeCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        // AddKey returns the index where the key landed, here between the two others. A second key
        // at a taken time is refused with -1 and the first value stays.
        Assert.Equal(1, curve.AddKey(0.5f, 1.5f));
        Assert.Equal(-1, curve.AddKey(0.5f, 9f));

        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.keys.Select(k => k.time));
        Assert.Equal(1.5f, curve.Evaluate(0.5f), 6);
        // Halfway between the keys at 0.5 and 1, with flat slopes: 1.5 - 0.5 * 0.5 = 1.25.
        Assert.Equal(1.5f + (1f - 1.5f) * SmoothStep(0.5f), curve.Evaluate(0.75f), 5);
    }

    [Fact]
    public void LinearEaseInOutAndConstantCurves()
    {
        Assert.Equal(7.5f, KeyframeCurve.Linear(0f, 5f, 2f, 10f).Evaluate(1f), 5);
        Assert.Equal(0.25f, KeyframeCurve.Linear(0f, 0f, 1f, 1f).Evaluate(0.25f), 5);
        // Time 0.5 is a quarter of the span of 2, so the value is 5 + 5 * 0.15625 = 5.78125.
        Assert.Equal(5f + 5f * SmoothStep(0.25f), KeyframeCurve.EaseInOut(0f, 5f, 2f, 10f).Evaluate(0.5f), 5);
        Assert.Equal(4f, KeyframeCurve.Constant(0f, 3f, 4f).Evaluate(1.3f));
    }

    /// <summary>
    /// An infinite slope out of a key turns off blending for that segment: the first value holds
    /// right up to the next key's time.
    /// </summary>
    [Fact]
    public void AnInfiniteSlopeMakesAStep()
    {
        var curve = new KeyframeCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));

        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    /// <summary>
    /// Time 1.25 wraps to 0.25 in Loop and is mirrored to 0.75 in PingPong. The mode after the last
    /// key must not touch times before the first, which stay clamped at 0.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.25f, 1f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.15625f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.84375f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 0.5f)]
    public void AfterTheLastKeyThePostWrapModeRules(CurveWrapMode mode, float t, float expected)
    {
        var curve = new KeyframeCurve { postWrapMode = mode };

        Assert.Equal(expected, curve.Evaluate(t), 5);
        Assert.Equal(0f, curve.Evaluate(-0.25f), 5);
    }

    /// <summary>
    /// Time -0.25 wraps to 0.75 in Loop and is mirrored to 0.25 in PingPong, while times after the
    /// last key stay clamped at 1.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 0f)]
    [InlineData(CurveWrapMode.Loop, 0.84375f)]
    [InlineData(CurveWrapMode.PingPong, 0.15625f)]
    public void BeforeTheFirstKeyThePreWrapModeRules(CurveWrapMode mode, float expected)
    {
        var curve = new KeyframeCurve { preWrapMode = mode };

        Assert.Equal(expected, curve.Evaluate(-0.25f), 5);
        Assert.Equal(1f, curve.Evaluate(1.25f), 5);
    }

    [Fact]
    public void CurvesWithoutKeysOrWithOneAnswerPlainly()
    {
        Assert.Equal(0f, new KeyframeCurve(Array.Empty<Keyframe>()).Evaluate(0.3f));
        // Null keys are accepted and act as an empty list, which evaluates to 0 at the time tried.
        Assert.Equal(0f, new KeyframeCurve { keys = null }.Evaluate(0.3f));
        Assert.Equal(4f, new KeyframeCurve(new Keyframe(2f, 4f)).Evaluate(-7f));
    }

    [Fact]
    public void TheKeysPropertyHandsOutACopy()
    {
        var curve = new KeyframeCurve();
        Keyframe[] keys = curve.keys;
        // Writes to the returned array do not reach the curve; a change has to be assigned back
        // through the property.
        keys[1].value = 9f;

        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void CurvesTravelInJsonByFieldNames()
    {
        var track = new Track { name = "fade" };
        // The two slopes differ, so mixing them up on the way through JSON would fail the
        // comparison of keys.
        track.curve.AddKey(new Keyframe(0.5f, 2f, 1f, -1f));
        track.curve.postWrapMode = CurveWrapMode.PingPong;

        string json = JsonFields.ToJson(track);
        var back = JsonFields.FromJson<Track>(json);

        Assert.Equal(track.curve.keys, back.curve.keys);
        Assert.Equal(CurveWrapMode.PingPong, back.curve.postWrapMode);
        Assert.Equal(CurveWrapMode.Clamp, back.curve.preWrapMode);
    }

    [Fact]
    public void KeysMayBeWrittenAsNumberTuplesAndAnEmptyObjectKeepsTheDefaultCurve()
    {
        // A tuple starts with time and value, followed by the two slopes. Values 1 and 3 with flat
        // slopes meet at 2 halfway.
        var given = JsonFields.FromJson<Track>(@"{""curve"":{""keys"":[[0,1,0,0],[2,3,0,0]]}}");
        var empty = JsonFields.FromJson<Track>(@"{""curve"":{}}");

        Assert.Equal(2f, given.curve.Evaluate(1f), 5);
        Assert.Equal(0.5f, empty.curve.Evaluate(0.5f), 5);
    }
}
