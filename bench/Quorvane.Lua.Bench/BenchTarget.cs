/*
 * Gives the Lua benchmarks cheap members to reach, so that the time of a call is mainly the cost
 * of getting there.
 */
using Quorvane.Engine;

namespace Quorvane.Lua.Bench;

/// <summary>The bound type both runtimes call.</summary>
public sealed class BenchTarget
{
    public Vector3 position;

    public double Value { get; set; }

    public static double Add(double a, double b) => a + b;

    public void Nothing()
    {
    }

    public void Move(Vector3 delta)
    {
        position.x += delta.x;
        position.y += delta.y;
        position.z += delta.z;
    }
}
