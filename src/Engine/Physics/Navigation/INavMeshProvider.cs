namespace Quorvane.Engine.Physics;

/// <summary>What answers the built-in navigation mesh's queries: the host's mesh service, or a test's plane.</summary>
public interface INavMeshProvider
{
    /// <summary>
    /// The corners of a path from <paramref name="from"/> to <paramref name="to"/>, the start first,
    /// into <paramref name="corners"/> (cleared first); false with no corners when there is no path.
    /// A path that ends short of <paramref name="to"/> is partial.
    /// </summary>
    bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, out NavPathStatus status);

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/>, if any.</summary>
    bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out Vector3 hit);
}
