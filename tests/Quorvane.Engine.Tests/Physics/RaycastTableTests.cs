/*
 * Checks raycasts, linecasts and sphere overlaps against one scene of boxes, a sphere, a capsule
 * and a mesh wall. The constructor builds that scene, and as xUnit makes a new instance for each
 * test case, every table row meets freshly made colliders. The tables hold the hand-worked answers
 * and the theories below them compare the engine's answers, a null name standing for a miss.
 * Overloads that share a question are asked it twice and must agree.
 */
using Quorvane.Engine.Physics;

namespace Quorvane.Engine.Tests.Physics;

using Physics = Quorvane.Engine.Physics.Physics;

/// <summary>Rays, lines and sphere overlaps against one scene, with answers worked out by hand.</summary>
public sealed class RaycastTableTests : HostedTest
{
    private const int All = Physics.AllLayers;
    /// <summary>
    /// The mask of layer 0, where the scene helpers put an object when no layer is given. It
    /// therefore leaves out Wall, the one collider here on another layer.
    /// </summary>
    private const int Default = 1;
    /// <summary>
    /// Bit 10, or 1024: masks hold one bit per layer, so the layer number itself must not be passed
    /// as a mask.
    /// </summary>
    private const int Block = 1 << PhysicsScene.BlockView;

    public RaycastTableTests()
    {
        // Enabled in this order: the order breaks ties and orders overlaps.
        PhysicsScene.Box("A", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        // Its front surface is at z = 9 and its nearest side to the middle of the scene at x = 4;
        // the table rows rely on both.
        PhysicsScene.Sphere("B", new Vector3(5, 0, 10), 1f);
        var capsule = PhysicsScene.Add<CapsuleCollider>("C", new Vector3(-5, 0, 10));
        // The height takes in the rounded ends: 3 / 2 - 0.5 puts the end centres at y = 1 and y =
        // -1, and the tips at y = 1.5 and y = -1.5.
        capsule.radius = 0.5f;
        capsule.height = 3f;
        var wall = PhysicsScene.Add<MeshCollider>("Wall", new Vector3(0, 0, 20), PhysicsScene.BlockView);
        // Spans -10 to 10 in x and y at z = 20, so it also stands behind B and C. A ray that
        // should reach neither of those has to be masked or cut short to miss the wall as well.
        wall.sharedMesh = PhysicsScene.Quad(10f);
        // Lies between the origin and A with its front face at z = 4.5, so a forward ray from the
        // origin shows by its first hit whether triggers count.
        PhysicsScene.Box("Trigger", new Vector3(0, 0, 5), Vector3.one).isTrigger = true;
        // Four units tall by scale; its top is at y = 2.
        PhysicsScene.Box("Tall", new Vector3(10, 0, 10), Vector3.one).transform.localScale = new Vector3(1, 4, 1);
        // Four units long along x, turned a quarter about y: it spans z -2..2.
        var turned = PhysicsScene.Box("Turned", new Vector3(20, 0, 0), new Vector3(4, 1, 1));
        turned.transform.rotation = Quaternion.Euler(0, 90, 0);
    }

    /// <summary>
    /// Columns are name, origin, direction, longest distance, mask, trigger mode, then the expected
    /// collider, distance and normal. A direction need not have length one: (0, 0, 3) still gives A
    /// at 9. Zero or non-finite directions, a non-finite origin and a zero, negative or NaN
    /// distance are misses, not exceptions. A box is not hit from inside, so a ray starting at A's
    /// centre goes on to Wall, 20 - 10 = 10 away. Seen from above, the capsule's tip at y = 1.5 is
    /// 10 - 1.5 = 8.5 from the origin.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, TriggerMode, string, float, Vector3> Rays => new()
    {
        { "trigger first", new(0, 0, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.UseGlobal, "Trigger", 4.5f, new(0, 0, -1) },
        { "triggers ignored", new(0, 0, 0), new(0, 0, 3), float.PositiveInfinity, All, TriggerMode.Ignore, "A", 9f, new(0, 0, -1) },
        { "too short", new(0, 0, 0), new(0, 0, 1), 4f, All, TriggerMode.Collide, null, 0f, default },
        { "zero distance", new(0, 0, 0), new(0, 0, 1), 0f, All, TriggerMode.Collide, null, 0f, default },
        { "negative distance", new(0, 0, 0), new(0, 0, 1), -1f, All, TriggerMode.Collide, null, 0f, default },
        { "distance not a number", new(0, 0, 0), new(0, 0, 1), float.NaN, All, TriggerMode.Collide, null, 0f, default },
        { "direction not a number", new(0, 0, 0), new(float.NaN, 0, 1), float.PositiveInfinity, All, TriggerMode.Collide, null, 0f, default },
        { "infinite direction", new(0, 0, 0), new(0, 0, float.PositiveInfinity), float.PositiveInfinity, All, TriggerMode.Collide, null, 0f, default },
        { "zero direction", new(0, 0, 0), new(0, 0, 0), float.PositiveInfinity, All, TriggerMode.Collide, null, 0f, default },
        { "origin not finite", new(float.NegativeInfinity, 0, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.Collide, null, 0f, default },
        { "sphere front", new(5, 0, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.UseGlobal, "B", 9f, new(0, 0, -1) },
        // A chord 0.6 off the centre: the surface is 0.8 in front of it.
        { "sphere off centre", new(5, 0.6f, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.UseGlobal, "B", 9.2f, new(0, 0.6f, -0.8f) },
        { "capsule side", new(-5, 0, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.UseGlobal, "C", 9.5f, new(0, 0, -1) },
        // The upper end's centre is at y = 1; 0.4 above it the surface is 0.3 in front.
        { "capsule upper end", new(-5, 1.4f, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.UseGlobal, "C", 9.7f, new(0, 0.8f, -0.6f) },
        { "capsule from above", new(-5, 10, 10), new(0, -2, 0), float.PositiveInfinity, All, TriggerMode.UseGlobal, "C", 8.5f, new(0, 1, 0) },
        { "wall through the mask", new(0, 0, 0), new(0, 0, 1), float.PositiveInfinity, Block, TriggerMode.UseGlobal, "Wall", 20f, new(0, 0, -1) },
        { "wall from behind", new(0, 0, 30), new(0, 0, -1), float.PositiveInfinity, Block, TriggerMode.UseGlobal, "Wall", 10f, new(0, 0, 1) },
        { "wall masked out", new(0, 0, 15), new(0, 0, 1), float.PositiveInfinity, Default, TriggerMode.UseGlobal, null, 0f, default },
        { "start inside a box", new(0, 0, 10), new(0, 0, 1), float.PositiveInfinity, Default, TriggerMode.Ignore, null, 0f, default },
        { "start inside, wall behind", new(0, 0, 10), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.Ignore, "Wall", 10f, new(0, 0, -1) },
        { "scaled box", new(10, 5, 10), new(0, -1, 0), float.PositiveInfinity, All, TriggerMode.UseGlobal, "Tall", 3f, new(0, 1, 0) },
        { "turned box", new(20, 0, 10), new(0, 0, -1), float.PositiveInfinity, All, TriggerMode.UseGlobal, "Turned", 8f, new(0, 0, 1) },
        { "miss", new(0, 50, 0), new(0, 0, 1), float.PositiveInfinity, All, TriggerMode.Collide, null, 0f, default },
    };

    /// <summary>
    /// Asks for the full hit first, then repeats the question through the overload that takes a Ray
    /// and returns only a bool. The distance and normal of a row that expects a miss are not read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastFindsTheNearestHit(string what, Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerMode triggers,
        string expected, float distance, Vector3 normal)
    {
        bool hit = Physics.Raycast(origin, direction, out RaycastHit info, maxDistance, mask, triggers);

        // Passes the row's name as the message, so a failure says which case broke.
        Assert.True(hit == (expected != null), what);
        Assert.Equal(hit, Physics.Raycast(new Ray(origin, direction), maxDistance, mask, triggers));
        if (!hit)
        {
            // A miss must leave no collider in the result, so callers can test that as well as the
            // returned bool.
            Assert.Null(info.collider);
            return;
        }
        Assert.Equal(expected, info.collider.name);
        Assert.Same(info.collider.transform, info.transform);
        Assert.Equal(distance, info.distance, 4);
        // Normalized because distances are in world units: for direction (0, 0, 3) and distance 9
        // the point is at z = 9, not 27.
        AssertClose(origin + direction.normalized * distance, info.point);
        AssertClose(normal, info.normal);
    }

    [Fact]
    public void RaycastAllListsEveryColliderOnTheRayNearestFirst()
    {
        RaycastHit[] hits = Physics.RaycastAll(new Vector3(0, 0, 0), new Vector3(0, 0, 1), float.PositiveInfinity, All, TriggerMode.Collide);

        Assert.Equal(new[] { "Trigger", "A", "Wall" }, hits.Select(h => h.collider.name));
        Assert.Equal(new[] { 4.5f, 9f, 20f }, hits.Select(h => h.distance));
        // Trigger drops out by its mode and Wall by the mask; the length of 19 would stop short of
        // Wall at 20 too.
        Assert.Equal(new[] { "A" }, Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.forward, 19f, Default, TriggerMode.Ignore).Select(h => h.collider.name));
        Assert.Empty(Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.forward, 0f));
        // Bad input gives an empty array rather than null, so the result can be enumerated without
        // a check.
        Assert.Empty(Physics.RaycastAll(new Vector3(0, 0, 0), new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void TheGlobalSwitchDecidesForQueriesThatDoNotSay()
    {
        // Only a query that names no trigger mode follows this switch. The first call below passes
        // through Trigger to A, while the second asks for Collide and still stops at Trigger.
        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit global));
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit collide, float.PositiveInfinity, All, TriggerMode.Collide));

        Assert.Equal("A", global.collider.name);
        Assert.Equal("Trigger", collide.collider.name);
    }

    /// <summary>
    /// Start, end, expected collider and distance from the start. The segment to z = 4 ends half a
    /// unit before Trigger, and one of zero length hits nothing. From (5, 0, 25) back to z = 0,
    /// Wall at 20 comes before B, whose far side is at z = 11, so the distance is 5.
    /// </summary>
    public static TheoryData<Vector3, Vector3, string, float> Lines => new()
    {
        { new(0, 0, 0), new(0, 0, 9.5f), "Trigger", 4.5f },
        { new(0, 0, 0), new(0, 0, 4), null, 0f },
        { new(0, 0, 0), new(0, 0, 0), null, 0f },
        { new(0, 0, 30), new(0, 0, 19), "Wall", 10f },
        { new(5, 0, 25), new(5, 0, 0), "Wall", 5f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void LinecastStopsAtTheSegmentsEnd(Vector3 start, Vector3 end, string expected, float distance)
    {
        bool hit = Physics.Linecast(start, end, out RaycastHit info);

        Assert.Equal(expected != null, hit);
        Assert.Equal(hit, Physics.Linecast(start, end));
        if (hit)
        {
            Assert.Equal(expected, info.collider.name);
            Assert.Equal(distance, info.distance, 4);
        }
    }

    /// <summary>
    /// Centre, radius, mask, trigger mode and the names in the order the colliders were enabled,
    /// not by distance: Trigger comes last although the box A was enabled first. Touching counts,
    /// as 1.5 against A shows, and so does lying wholly inside B. With radius 5 from (0, 0, 7.5), B
    /// is about 5.59 - 1 = 4.59 away and is found, while C at about 5.09 is not. A negative radius
    /// or a NaN centre finds nothing.
    /// </summary>
    public static TheoryData<Vector3, float, int, TriggerMode, string[]> Spheres => new()
    {
        // The box's face is 1.5 from the centre.
        { new(0, 0, 7.5f), 1.4f, All, TriggerMode.Collide, new string[0] },
        { new(0, 0, 7.5f), 1.5f, All, TriggerMode.Collide, new[] { "A" } },
        { new(0, 0, 7.5f), 5f, Default, TriggerMode.Ignore, new[] { "A", "B" } },
        { new(0, 0, 7.5f), 5f, Default, TriggerMode.Collide, new[] { "A", "B", "Trigger" } },
        { new(5, 0, 10), 0.1f, All, TriggerMode.Collide, new[] { "B" } },
        { new(3.5f, 0, 10), 0.5f, All, TriggerMode.Collide, new[] { "B" } },
        // 1.2 above the upper end's centre, the capsule is 0.7 away.
        { new(-5, 2.2f, 10), 0.6f, All, TriggerMode.Collide, new string[0] },
        { new(-5, 2.2f, 10), 0.75f, All, TriggerMode.Collide, new[] { "C" } },
        { new(3, 4, 20.5f), 0.6f, Block, TriggerMode.Collide, new[] { "Wall" } },
        { new(3, 4, 20.5f), 0.4f, Block, TriggerMode.Collide, new string[0] },
        { new(11, 4, 20.5f), 0.6f, Block, TriggerMode.Collide, new string[0] },
        { new(10, 2.5f, 10), 0.6f, All, TriggerMode.Collide, new[] { "Tall" } },
        { new(0, 0, 7.5f), -1f, All, TriggerMode.Collide, new string[0] },
        { new(float.NaN, 0, 7.5f), 5f, All, TriggerMode.Collide, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void OverlapSphereFindsWhatTheSphereReaches(Vector3 centre, float radius, int mask, TriggerMode triggers, string[] expected)
    {
        // Compares the sequences, so a change in order fails as well as a missing or extra
        // collider.
        Assert.Equal(expected, Physics.OverlapSphere(centre, radius, mask, triggers).Select(c => c.name));
    }

    /// <summary>
    /// Bounds the length of the difference rather than each component. A NaN in either vector
    /// fails, since the comparison is then false, and five decimals in the message show differences
    /// near the tolerance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected.ToString("F5") + ", got " + actual.ToString("F5"));
    }
}
