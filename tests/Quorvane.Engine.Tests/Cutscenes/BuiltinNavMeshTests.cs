/*
 * Tests the static navigation mesh through a simple provider that answers for a flat square.
 * Queries go from BuiltinNavMesh to the provider, and the results come back as path corners, a
 * status or a sampled hit. An agent then walks such a path over host frames of 0.02 s. Without a
 * provider, queries must fail and leave empty results.
 */
using Quorvane.Engine.Physics;

namespace Quorvane.Engine.Tests.Cutscenes;

/// <summary>The built-in navigation mesh forwarding to a registered provider: a plane at y = 2 over x, z in -10..10.</summary>
public sealed class BuiltinNavMeshTests : HostedTest
{
    private sealed class Plane : INavMeshProvider
    {
        /// <summary>
        /// A start outside the square fails with no corners. A target outside gives a partial path
        /// to the nearest edge: from (0, 0, 0) to (20, 0, 0) the corners are (0, 2, 0) and (10, 2,
        /// 0).
        /// </summary>
        public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, out NavPathStatus status)
        {
            corners.Clear();
            status = NavPathStatus.PathInvalid;
            if (!Inside(from)) return false;
            Vector3 end = Clamp(to);
            corners.Add(new Vector3(from.x, 2f, from.z));
            corners.Add(end);
            status = Inside(to) ? NavPathStatus.PathComplete : NavPathStatus.PathPartial;
            return true;
        }

        /// <summary>
        /// Ignores maxDistance and always reports a hit, so any limit seen by the tests is applied
        /// by BuiltinNavMesh.
        /// </summary>
        public bool SamplePosition(Vector3 p, float maxDistance, int areaMask, out Vector3 hit)
        {
            hit = Clamp(p);
            return true;
        }

        private static bool Inside(Vector3 p) => Math.Abs(p.x) <= 10f && Math.Abs(p.z) <= 10f;

        private static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.x, -10f, 10f), 2f, Math.Clamp(p.z, -10f, 10f));
    }

    [Fact]
    public void WithoutAProviderNothingIsFound()
    {
        // Needs the static provider to be unset when the test starts.
        var path = new NavPath();
        Assert.False(BuiltinNavMesh.CalculatePath(Vector3.zero, Vector3.one, BuiltinNavMesh.AllAreas, path));
        Assert.Empty(path.corners);
        Assert.Equal(NavPathStatus.PathInvalid, path.status);
        Assert.False(BuiltinNavMesh.SamplePosition(Vector3.zero, out NavHit hit, 5f, BuiltinNavMesh.AllAreas));
        Assert.False(hit.hit);
    }

    [Fact]
    public void PathsAndSamplesComeFromTheProviderWithinTheDistance()
    {
        BuiltinNavMesh.provider = new Plane();
        var path = new NavPath();
        Assert.True(BuiltinNavMesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f), BuiltinNavMesh.AllAreas, path));
        Assert.Equal(new[] { new Vector3(0f, 2f, 0f), new Vector3(10f, 2f, 0f) }, path.corners);
        Assert.Equal(NavPathStatus.PathPartial, path.status);
        Assert.True(BuiltinNavMesh.SamplePosition(new Vector3(1f, 0f, 1f), out NavHit hit, 5f, BuiltinNavMesh.AllAreas));
        Assert.Equal(new Vector3(1f, 2f, 1f), hit.position);
        // The point lies 2 units below the plane, which is within the limit of 5 but beyond the
        // 1.5 tried next.
        Assert.Equal(2f, hit.distance, 5);
        Assert.False(BuiltinNavMesh.SamplePosition(new Vector3(1f, 0f, 1f), out _, 1.5f, BuiltinNavMesh.AllAreas));
    }

    [Fact]
    public void AnAgentWalksTheCornersAtItsSpeed()
    {
        BuiltinNavMesh.provider = new Plane();
        var walker = new SceneObject("walker");
        // Starts at the height of the plane, so the whole walk is 4 units along x with no climb.
        walker.transform.position = new Vector3(0f, 2f, 0f);
        NavMeshAgent agent = walker.AddComponent<NavMeshAgent>();
        agent.speed = 5f;
        Assert.True(agent.SetDestination(new Vector3(4f, 0f, 0f)));
        // 20 frames of 0.02 s are 0.4 s, which at speed 5 makes 2 units, half of the way.
        Step(20);
        Assert.True((walker.transform.position - new Vector3(2f, 2f, 0f)).magnitude < 1e-4f);
        Assert.Equal(2f, agent.remainingDistance, 4);
        // 50 frames in all would cover 5 units, so the agent must stop exactly on the last corner
        // at 4 and drop its path.
        Step(30);
        Assert.Equal(new Vector3(4f, 2f, 0f), walker.transform.position);
        Assert.False(agent.hasPath);
    }
}
