namespace Quorvane.Engine.Physics;

/// <summary>
/// The engine's built-in navigation mesh: path calculation and nearest-point sampling, answered by
/// the <see cref="INavMeshProvider"/> that the host (or a test) registers. Without one every query
/// finds nothing. Main thread.
/// </summary>
public static class BuiltinNavMesh
{
    /// <summary>The area mask that lets every area pass.</summary>
    public const int AllAreas = -1;

    private static readonly List<Vector3> s_corners = new();

    static BuiltinNavMesh()
    {
        EngineResets.Register(() => provider = null);
    }

    /// <summary>Who answers the queries; null for none.</summary>
    public static INavMeshProvider provider { get; set; }

    /// <summary>Fills <paramref name="path"/> with the corners from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/>; false when no path exists.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        s_corners.Clear();
        INavMeshProvider p = provider;
        if (p == null || !p.CalculatePath(sourcePosition, targetPosition, areaMask, s_corners, out NavPathStatus status) || s_corners.Count == 0)
        {
            path.ClearCorners();
            return false;
        }
        path.Set(s_corners, status);
        return true;
    }

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        INavMeshProvider p = provider;
        if (p == null || !(maxDistance > 0f) || !p.SamplePosition(sourcePosition, maxDistance, areaMask, out Vector3 found)) return false;
        float d = Vector3.Distance(found, sourcePosition);
        if (d > maxDistance) return false;
        hit = new NavHit { position = found, distance = d, hit = true };
        return true;
    }
}
