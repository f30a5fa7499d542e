/*
 * Fixes the rotation conventions that other code depends on: Euler order, the sense of positive
 * angles, look rotations and interpolation. Most checks rotate a known axis and compare the
 * resulting direction, so they do not depend on how the quaternion's components are stored.
 */
namespace Quorvane.Engine.Tests;

public class QuaternionTests
{
    /// <summary>
    /// Compares by distance, since rotated vectors carry float error; the failure text shows five
    /// decimals so that small misses are visible.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tol, "expected " + expected.ToString("F5") + " got " + actual.ToString("F5"));

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        Quaternion e = Quaternion.Euler(30f, 40f, 50f);
        // In a product the rightmost rotation acts first, so this reads as z, then x, then y.
        Quaternion composed = Quaternion.AngleAxis(40f, Vector3.up) * Quaternion.AngleAxis(30f, Vector3.right) *
                              Quaternion.AngleAxis(50f, Vector3.forward);
        Assert.True(e == composed);
    }

    [Fact]
    public void PositiveYawTurnsForwardToRightAndPositivePitchLooksDown()
    {
        Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        Near(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        Near(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    /// <summary>
    /// Compares the rebuilt rotation and not the three angles, because different angles can
    /// describe one rotation. At a pitch of 90 or 270, yaw and roll turn about the same axis, so
    /// only their combination can be recovered.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 5f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 135f, 300f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 200f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        Assert.True(Quaternion.Euler(e) == q, "euler " + e);
        Assert.InRange(e.x, 0f, 360f);
        Assert.InRange(e.y, 0f, 360f);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUp()
    {
        // The direction is level, so the up vector can be kept exactly.
        var dir = new Vector3(1, 0, 1);
        Quaternion q = Quaternion.LookRotation(dir, Vector3.up);
        Near(dir.normalized, q * Vector3.forward);
        Near(Vector3.up, q * Vector3.up);
        // A zero direction has no heading and gives the identity. A direction parallel to up must
        // still be looked along, although up no longer settles the roll.
        Assert.True(Quaternion.LookRotation(Vector3.zero) == Quaternion.identity);
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
    }

    [Fact]
    public void InverseUndoesRotation()
    {
        Quaternion q = Quaternion.Euler(12, 34, 56);
        var v = new Vector3(1, 2, 3);
        Near(v, Quaternion.Inverse(q) * (q * v));
    }

    [Fact]
    public void SlerpAndAngle()
    {
        Quaternion a = Quaternion.identity, b = Quaternion.Euler(0, 90, 0);
        Assert.Equal(90f, Quaternion.Angle(a, b), 2);
        Assert.Equal(45f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 0.5f)), 2);
        // At the midpoint a normalized linear blend meets the spherical one by symmetry; elsewhere
        // the two differ.
        Assert.Equal(45f, Quaternion.Angle(a, Quaternion.Lerp(a, b, 0.5f)), 1);
        Assert.Equal(30f, Quaternion.Angle(a, Quaternion.RotateTowards(a, b, 30f)), 2);
    }

    [Fact]
    public void FromToRotationHandlesOppositeDirections()
    {
        Near(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
        // Opposite vectors have a zero cross product, so the turning axis cannot come from it and
        // another must be chosen.
        Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
    }
}
