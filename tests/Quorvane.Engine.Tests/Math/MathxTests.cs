/*
 * Fixes the results of the scalar math helpers, above all at ties, wraps and limits where another
 * convention would give a different number.
 */
namespace Quorvane.Engine.Tests;

public class MathxTests
{
    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void RoundToIntRoundsHalfToEven(float v, int expected) => Assert.Equal(expected, Mathx.RoundToInt(v));

    /// <summary>
    /// Negative input wraps into the range as well: -10 + 360 = 350.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(5f, 2f, 1f)]
    public void Repeat(float t, float len, float expected) => Assert.Equal(expected, Mathx.Repeat(t, len), 4);

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    public void PingPong(float t, float len, float expected) => Assert.Equal(expected, Mathx.PingPong(t, len), 4);

    /// <summary>
    /// The result is the signed shorter turn from a to b: 350 - 10 = 340 becomes -20. A half turn
    /// stays at +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle(float a, float b, float expected) => Assert.Equal(expected, Mathx.DeltaAngle(a, b), 4);

    [Fact]
    public void ClampLerpInverseLerp()
    {
        Assert.Equal(1f, Mathx.Clamp01(3f));
        Assert.Equal(5, Mathx.Clamp(9, 0, 5));
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathx.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, Mathx.InverseLerp(0f, 8f, 2f));
        // Equal ends give 0 instead of a division by zero.
        Assert.Equal(0f, Mathx.InverseLerp(3f, 3f, 2f));
        // Zero counts as positive.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(3f, Mathx.MoveTowards(0f, 10f, 3f));
        Assert.Equal(0.5f, Mathx.SmoothStep(0f, 1f, 0.5f), 5);
        Assert.True(Mathx.Approximately(1f, 1f + 1e-7f));
        Assert.Equal(64, Mathx.NextPowerOfTwo(33));
        Assert.Equal(32, Mathx.ClosestPowerOfTwo(33));
    }

    [Fact]
    public void SmoothDampAngleTakesTheShortWay()
    {
        float v = 0f, a = 350f;
        for (int i = 0; i < 300; i++) a = Mathx.SmoothDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
        // From 350 to 10 the short way is 20 degrees up, so the angle settles at 370 and is not
        // wrapped back to 10.
        Assert.Equal(370f, a, 2);
    }
}
