/*
 * Checks the Lua side's Quaternion and Vector3 against the engine's own types by computing the
 * same thing twice. A test gets a started LuaState, runs a short script through DoString and reads
 * the returned values by position from an object array. It then repeats the calculation with the
 * engine types and compares within a tolerance, so the order of the script's return list and the
 * array indexes must change together.
 */
using EngineQuaternion = Quorvane.Engine.Quaternion;
using EngineVector3 = Quorvane.Engine.Vector3;

namespace Quorvane.Lua.Tests;

/// <summary>The runtime's script classes of the value types agree with the engine's math.</summary>
public class ValueScriptClassTests
{
    private static LuaState Started()
    {
        // The caller owns the returned state and disposes it with a using declaration.
        var lua = new LuaState();
        lua.Start();
        return lua;
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-90, 10, 0)]
    [InlineData(0, 180, 270)]
    [InlineData(12.5, -33, 78)]
    public void EulerMatchesTheEngine(float x, float y, float z)
    {
        using var lua = Started();
        object[] r = lua.DoString($"local q = Quaternion.Euler({x}, {y}, {z}) return q.x, q.y, q.z, q.w");
        EngineQuaternion e = EngineQuaternion.Euler(x, y, z);
        // q and -q are the same rotation.
        double dot = e.x * (double)r[0] + e.y * (double)r[1] + e.z * (double)r[2] + e.w * (double)r[3];
        // For unit quaternions the dot product is the cosine of half the angle between the
        // rotations, so 1 - 1e-6 allows a difference of about 0.16 degrees.
        Assert.True(Math.Abs(dot) > 1 - 1e-6, $"dot {dot}");
    }

    [Fact]
    public void RotatingAVectorMatchesTheEngine()
    {
        using var lua = Started();
        object[] r = lua.DoString("local v = Quaternion.Euler(10, 20, 30) * Vector3.New(1, 2, 3) return v.x, v.y, v.z");
        EngineVector3 e = EngineQuaternion.Euler(10, 20, 30) * new EngineVector3(1, 2, 3);
        Assert.Equal(e.x, (double)r[0], 4);
        Assert.Equal(e.y, (double)r[1], 4);
        Assert.Equal(e.z, (double)r[2], 4);
    }

    [Fact]
    public void VectorOperationsMatchTheEngine()
    {
        using var lua = Started();
        object[] r = lua.DoString(@"
            local a, b = Vector3.New(1, 2, 3), Vector3.New(-4, 5, 0.5)
            local c = Vector3.Cross(a, b)
            local n = a.normalized
            return c.x, c.y, c.z, Vector3.Angle(a, b), Vector3.Distance(a, b), n.x, a.magnitude, Vector3.Dot(a, b),
                   a == Vector3.New(1, 2, 3), tostring(Vector3.New(1, 2.5, -3))");
        var a = new EngineVector3(1, 2, 3);
        var b = new EngineVector3(-4, 5, 0.5f);
        EngineVector3 c = EngineVector3.Cross(a, b);
        Assert.Equal(c.x, (double)r[0], 4);
        Assert.Equal(c.y, (double)r[1], 4);
        Assert.Equal(c.z, (double)r[2], 4);
        Assert.Equal(EngineVector3.Angle(a, b), (double)r[3], 3);
        Assert.Equal(EngineVector3.Distance(a, b), (double)r[4], 4);
        Assert.Equal(a.normalized.x, (double)r[5], 4);
        Assert.Equal(a.magnitude, (double)r[6], 4);
        Assert.Equal(EngineVector3.Dot(a, b), (double)r[7], 4);
        // The script compares a with a second, separately made vector, so this expects equality by
        // components.
        Assert.Equal(true, r[8]);
        // The text form has two decimals per component, so 1 becomes 1.00.
        Assert.Equal("(1.00, 2.50, -3.00)", r[9]);
    }
}
