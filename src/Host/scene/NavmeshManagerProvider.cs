using Quorvane.Engine;
using Quorvane.Engine.Physics;

/// <summary>
/// Answers the engine's built-in navigation mesh from a navigation-mesh service: its Detour mesh,
/// the start corner included, nearest points in a box of the asked distance. Areas are not told
/// apart (every query passes all areas).
/// </summary>
public sealed class NavmeshManagerProvider : INavMeshProvider
{
    private readonly NavmeshManager manager;

    public NavmeshManagerProvider(NavmeshManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        this.manager = manager;
    }

    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, out NavPathStatus status)
    {
        bool found = manager.CalculateCorners(from, to, corners, out bool partial);
        status = !found ? NavPathStatus.PathInvalid : partial ? NavPathStatus.PathPartial : NavPathStatus.PathComplete;
        return found;
    }

    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out Vector3 hit) =>
        manager.SampleNearest(position, maxDistance, out hit);
}
