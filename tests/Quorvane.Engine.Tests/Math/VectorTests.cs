/*
 * Covers vector formatting, comparison, products, angles and smoothing, with small inputs whose
 * results can be worked out by hand. Zero, tiny and opposite vectors are included because a plain
 * division by length would fail on them.
 */
namespace Quorvane.Engine.Tests;

public class VectorTests
{
    [Fact]
    public void Vector3FormatsWithTwoDecimalsInvariant()
    {
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so the test fails if the text follows the
            // current culture. The old culture is put back in the finally block so that later
            // tests do not inherit it.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("(1.00, -2.50, 3.13)", new Vector3(1f, -2.5f, 3.126f).ToString());
            Assert.Equal("(0.50, 0.25)", new Vector2(0.5f, 0.25f).ToString());
            Assert.Equal("(1.0, 2.0, 3.0)", new Vector3(1, 2, 3).ToString("F1"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = prev;
        }
    }

    [Fact]
    public void EqualityIsApproximateButEqualsIsExact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // An offset of 5e-6 is large enough to change the float yet within the tolerance of ==. An
        // offset of 0.001 is outside it.
        var b = new Vector3(1f + 5e-6f, 2f, 3f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1.001f, 2f, 3f));
    }

    [Fact]
    public void CrossFollowsLeftHandedAxes()
    {
        // up x forward = right in this engine's left-handed, y-up frame.
        Assert.True(Vector3.Cross(Vector3.up, Vector3.forward) == Vector3.right);
        Assert.True(Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward);
    }

    /// <summary>
    /// The last row has a zero vector, for which the angle is 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    [InlineData(1, 1, 0, 1, 0, 0, 45f)]
    [InlineData(0, 0, 0, 1, 0, 0, 0f)]
    public void AngleBetweenDirections(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }

    [Fact]
    public void NormalizedOfTinyVectorIsZero()
    {
        // A length of 1e-7 is too small to give a reliable direction, so the result is zero.
        Assert.True(new Vector3(1e-7f, 0, 0).normalized == Vector3.zero);
        Assert.Equal(1f, new Vector3(3, 4, 0).normalized.magnitude, 5);
    }

    [Fact]
    public void MoveTowardsAndClampMagnitudeStopAtLimits()
    {
        Assert.True(Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 3f) == new Vector3(3, 0, 0));
        // The step of 3 exceeds the remaining distance of 1, so the move ends on the target and
        // does not pass it.
        Assert.True(Vector3.MoveTowards(Vector3.zero, new Vector3(1, 0, 0), 3f) == new Vector3(1, 0, 0));
        Assert.Equal(2f, Vector3.ClampMagnitude(new Vector3(0, 5, 0), 2f).magnitude, 5);
    }

    [Fact]
    public void ProjectAndReflect()
    {
        // Projecting keeps the part along the axis, while ProjectOnPlane removes the part along
        // the normal. Reflecting flips only the part along the normal.
        Assert.True(Vector3.Project(new Vector3(2, 3, 0), Vector3.right) == new Vector3(2, 0, 0));
        Assert.True(Vector3.ProjectOnPlane(new Vector3(2, 3, 0), Vector3.up) == new Vector3(2, 0, 0));
        Assert.True(Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up) == new Vector3(1, 1, 0));
    }

    [Fact]
    public void SmoothDampReachesTargetWithoutOvershoot()
    {
        Vector3 pos = Vector3.zero, vel = Vector3.zero, target = new(10, 0, 0);
        float max = 0f;
        // Runs 10 seconds in steps of 1/60. The velocity is carried between calls by reference,
        // and the highest x is kept because an overshoot could have settled again by the end.
        for (int i = 0; i < 600; i++)
        {
            pos = Vector3.SmoothDamp(pos, target, ref vel, 0.3f, float.PositiveInfinity, 1f / 60f);
            max = MathF.Max(max, pos.x);
        }
        Assert.True(max <= 10f + 1e-4f);
        Assert.Equal(10f, pos.x, 3);
    }

    [Fact]
    public void SlerpOfDirectionsKeepsLength()
    {
        Vector3 mid = Vector3.Slerp(Vector3.right, Vector3.forward, 0.5f);
        // A straight blend of the two axes would have length 0.707 at the midpoint; the spherical
        // one stays at 1.
        Assert.Equal(1f, mid.magnitude, 4);
        Assert.Equal(45f, Vector3.Angle(mid, Vector3.right), 2);
    }
}
