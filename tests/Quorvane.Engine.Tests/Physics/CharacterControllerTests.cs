/*
 * Moves a CharacterController through a small scene and checks where it stops, which collision
 * flags it reports and whether it is grounded. The constructor builds the floor, wall and
 * controller anew for each test. Expected positions are those of the capsule's centre: with half
 * height 1 it rests at y = 1, and with radius 0.5 it stops at x = 1.5 - 0.5 = 1.
 */
using Quorvane.Engine.Physics;

namespace Quorvane.Engine.Tests.Physics;

using Physics = Quorvane.Engine.Physics.Physics;

/// <summary>A 2-high, 0.5-radius controller on a floor whose top is y = 0, by a wall whose face is x = 1.5.</summary>
public sealed class CharacterControllerTests : HostedTest
{
    private readonly CharacterController m_controller;

    public CharacterControllerTests()
    {
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        PhysicsScene.Box("wall", new Vector3(2, 1, 0), new Vector3(1, 4, 40));
        m_controller = PhysicsScene.Add<CharacterController>("walker", new Vector3(0, 1, 0));
    }

    private Vector3 At => m_controller.transform.position;

    [Fact]
    public void FallingOntoTheFloorStopsOnItAndIsGrounded()
    {
        m_controller.transform.position = new Vector3(0, 3, 0);
        // The feet go from y = 2 to 1.5, still above the floor, so nothing is touched.
        Assert.Equal(CollisionFlags.None, m_controller.Move(new Vector3(0, -0.5f, 0)));
        Assert.False(m_controller.isGrounded);

        // Unhindered this would end at y = -2.5, well through the floor.
        CollisionFlags flags = m_controller.Move(new Vector3(0, -5, 0));

        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(m_controller.isGrounded);
        Assert.Equal(1f, At.y, 3);
        Assert.Equal(0f, At.x, 3);
    }

    [Fact]
    public void WalkingIntoTheWallStopsAtItsFace()
    {
        CollisionFlags flags = m_controller.Move(new Vector3(3, 0, 0));

        // Only the Sides bit is tested because the floor underfoot may add Below.
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(1f, At.x, 3);
        Assert.Equal(1f, At.y, 3);
        Assert.True(m_controller.isGrounded);
    }

    [Fact]
    public void AMoveAlongTheWallSlidesAndKeepsItsOtherPart()
    {
        // The wall cuts x from 3 to 1, while z must keep its full 3.
        m_controller.Move(new Vector3(3, 0, 3));

        Assert.Equal(1f, At.x, 3);
        Assert.Equal(3f, At.z, 2);
    }

    [Fact]
    public void TriggersDoNotStopTheController()
    {
        // The zone spans x from -2.5 to -1.5, right across the path.
        PhysicsScene.Box("zone", new Vector3(-2, 1, 0), new Vector3(1, 4, 4)).isTrigger = true;

        m_controller.Move(new Vector3(-4, 0, 0));

        Assert.Equal(-4f, At.x, 3);
    }

    [Fact]
    public void OtherQueriesSeeTheControllerAsACapsule()
    {
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.right, out RaycastHit hit));
        Assert.Same(m_controller, hit.collider);
        // From x = -5 to the capsule's side at x = -0.5.
        Assert.Equal(4.5f, hit.distance, 4);

        m_controller.Move(new Vector3(0, 0, 2));
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 2), Vector3.right, out hit));
        Assert.Same(m_controller, hit.collider);
    }

    [Fact]
    public void ANonFiniteMotionLeavesTheControllerWhereItIs()
    {
        // The whole move is dropped with one warning, otherwise NaN would spread into the
        // position.
        m_controller.Move(new Vector3(float.NaN, 0, 0));

        Assert.Equal(new Vector3(0, 1, 0), At);
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("not finite"));
    }

    [Fact]
    public void ItWalksOverAMeshFloor()
    {
        var ground = PhysicsScene.Add<MeshCollider>("mesh ground", new Vector3(0, 5, 20));
        // The quad is turned to lie flat at y = 5, so the centre must rest at y = 6.
        ground.sharedMesh = PhysicsScene.Quad(5f);
        ground.transform.rotation = Quaternion.Euler(90, 0, 0);
        m_controller.transform.position = new Vector3(0, 7, 20);

        m_controller.Move(new Vector3(0, -3, 0));
        Assert.Equal(6f, At.y, 3);
        Assert.True(m_controller.isGrounded);

        // Pushes slightly into the mesh while walking. The wall ends at y = 3, so x = 2 is free up
        // here.
        m_controller.Move(new Vector3(2, -0.1f, 0));
        Assert.Equal(6f, At.y, 3);
        Assert.Equal(2f, At.x, 3);
    }
}
