using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Physics;
using Object = Quorvane.Engine.Object;

/// <summary>
/// The scripts' navigation service: it holds the current scene's Detour mesh with one query on it
/// and answers nearest points, ground heights, walkability and corner paths. Main thread only.
/// Misses answer (0, 0, 0), -999999, false or an empty list; <see cref="FindNearestPt"/> answers
/// the last point that any nearest-point search of this manager found.
/// </summary>
public class NavmeshManager
{
    /// <summary>The height answered when no ground is found.</summary>
    public const float NoHeight = -999999f;

    private const int MaxPolys = 256;
    private const int MaxStraightPath = 512;
    private const int MaxSearchNodes = 2048;
    private const int MaxCandidates = 128;

    private static NavmeshManager s_instance;

    private readonly float[] localExtern = [2f, 4f, 2f];
    private readonly float[] rayCastExtern = [0.1f, 100f, 0.1f];
    private readonly float[] canWalkExtern = [0.1f, 100f, 0.1f];
    private readonly float[] localNearestPt = new float[3];
    private readonly uint[] polys = new uint[MaxPolys];
    private readonly float[] posRef = new float[1539];
    private readonly byte[] pathflag = new byte[MaxStraightPath];
    private readonly uint[] refFlag = new uint[MaxStraightPath];

    // Scratch of the nearest-polygon search and the path: allocated once like the buffers above.
    private readonly uint[] candidates = new uint[MaxCandidates];
    private readonly float[] queryPoint = new float[3];
    private readonly float[] closest = new float[3];
    private readonly float[] startPoint = new float[3];
    private readonly float[] endPoint = new float[3];

    private DetourNavMeshQuery _navMeshQuery;
    private DetourQueryFilter filter;

    /// <summary>The single manager, created on first use.</summary>
    public static NavmeshManager Instance => s_instance ??= new NavmeshManager();

    /// <summary>
    /// Loads a scene's mesh from a <see cref="NavMeshSerializer"/>, or from a text asset holding
    /// one as JSON by field names, and replaces the mesh and query before. A missing resource or
    /// one of another kind is logged and changes nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not a JSON object.</exception>
    /// <exception cref="InvalidDataException">The stored mesh lacks its parameters or tiles, or a tile is malformed; the mesh before stays in use.</exception>
    public void LoadNavRes(Object resource)
    {
        if (!Object.Alive(resource))
        {
            CustomDebug.LogError("未找到寻路文件");
            return;
        }

        switch (resource)
        {
            case TextAsset text:
                var stored = new NavMeshSerializer();
                JsonFields.FromJsonOverwrite(text.text, stored);
                Load(stored);
                break;
            case NavMeshSerializer serializer:
                Load(serializer);
                break;
            default:
                CustomDebug.LogError("文件格式错误,既不是 TextAsset 也不是 NavMeshSerializer" + resource.name);
                break;
        }
    }

    /// <summary>The form that takes a text does nothing.</summary>
    public void LoadNavRes(string text)
    {
    }

    /// <summary>
    /// Puts a new query with 2048 search nodes and a new default filter on <paramref name="mesh"/>,
    /// which the manager then owns, and releases the query, filter and mesh before.
    /// </summary>
    /// <exception cref="InvalidOperationException">Detour refuses the query; nothing changes.</exception>
    public void InitializeQuery(DetourNavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var query = DetourNavMeshQuery.Create(mesh, MaxSearchNodes, out var status);
        if (query == null || DetourStatus.Failed(status))
        {
            query?.Dispose();
            throw new InvalidOperationException("Detour could not create a query on the navigation mesh: " + DetourStatus.Describe(status));
        }

        var oldQuery = _navMeshQuery;
        var oldFilter = filter;
        _navMeshQuery = query;
        filter = new DetourQueryFilter();
        // The mesh last put in place answers the engine's built-in navigation mesh too (cutscene paths).
        BuiltinNavMesh.provider = new NavmeshManagerProvider(this);
        oldFilter?.Dispose();
        if (oldQuery != null)
        {
            var oldMesh = oldQuery.NavMesh;
            oldQuery.Dispose();
            if (!ReferenceEquals(oldMesh, mesh))
            {
                oldMesh.Dispose();
            }
        }
    }

    /// <summary>The walkable point nearest to <paramref name="point"/> within (2, 4, 2); on a miss, the last point found.</summary>
    public Vector3 FindNearestPt(Vector3 point)
    {
        if (_navMeshQuery == null)
        {
            return Vector3.zero;
        }

        FindNearestPoly(point, localExtern);
        return new Vector3(localNearestPt[0], localNearestPt[1], localNearestPt[2]);
    }

    /// <summary>The walkable point straight under or over <paramref name="point"/> (within 100 units up or down), or (0, 0, 0).</summary>
    public Vector3 RayCastHitNavmesh(Vector3 point)
    {
        if (_navMeshQuery == null || FindNearestPoly(point, rayCastExtern) == 0)
        {
            return Vector3.zero;
        }

        return new Vector3(localNearestPt[0], localNearestPt[1], localNearestPt[2]);
    }

    /// <summary>The height of the walkable ground straight under or over <paramref name="point"/>, or -999999.</summary>
    public float RayCastHitNavmeshY(Vector3 point)
    {
        if (_navMeshQuery == null || FindNearestPoly(point, rayCastExtern) == 0)
        {
            return NoHeight;
        }

        return localNearestPt[1];
    }

    /// <summary>True when <paramref name="point"/> lies inside a walkable polygon seen from above (within 100 units up or down).</summary>
    public bool PointCanWalk(Vector3 point)
    {
        if (_navMeshQuery == null)
        {
            return false;
        }

        Set(queryPoint, point);
        return _navMeshQuery.PointInPolygon(queryPoint, canWalkExtern, filter);
    }

    /// <summary>
    /// The corners of the path from <paramref name="sp"/> to <paramref name="ep"/>, the start left
    /// out; <paramref name="ep"/> itself when both lie on one polygon and the path has no corner
    /// after the start. An unreachable end gives the path as close to it as the mesh allows; no
    /// polygon near either end gives an empty list.
    /// </summary>
    public List<Vector3> GeneratePath(Vector3 sp, Vector3 ep)
    {
        var path = new List<Vector3>();
        if (_navMeshQuery == null)
        {
            return path;
        }

        var corners = StraightPath(sp, ep, out var startRef, out var endRef, out _);
        for (var i = 1; i < corners; i++)
        {
            path.Add(new Vector3(posRef[i * 3], posRef[i * 3 + 1], posRef[i * 3 + 2]));
        }

        if (corners == 1 && startRef == endRef)
        {
            path.Add(ep);
        }

        return path;
    }

    /// <summary>
    /// The corners of the path from <paramref name="sp"/> to <paramref name="ep"/>, the start
    /// included, for the engine's built-in navigation mesh; false without a path. The scripts'
    /// last nearest point (<see cref="FindNearestPt"/>) is left as it was.
    /// </summary>
    internal bool CalculateCorners(Vector3 sp, Vector3 ep, List<Vector3> corners, out bool partial)
    {
        corners.Clear();
        partial = false;
        if (_navMeshQuery == null)
        {
            return false;
        }

        var kept = (float[])localNearestPt.Clone();
        try
        {
            var n = StraightPath(sp, ep, out _, out _, out var status);
            for (var i = 0; i < n; i++)
            {
                corners.Add(new Vector3(posRef[i * 3], posRef[i * 3 + 1], posRef[i * 3 + 2]));
            }

            partial = DetourStatus.Has(status, DetourStatus.PartialResult);
            return n > 0;
        }
        finally
        {
            Array.Copy(kept, localNearestPt, 3);
        }
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (searched in the box of that half size), for the engine's built-in navigation mesh; the
    /// scripts' last nearest point is left as it was.
    /// </summary>
    internal bool SampleNearest(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = Vector3.zero;
        if (_navMeshQuery == null || !(maxDistance > 0f))
        {
            return false;
        }

        var kept = (float[])localNearestPt.Clone();
        try
        {
            if (FindNearestPoly(point, [maxDistance, maxDistance, maxDistance]) == 0)
            {
                return false;
            }

            nearest = new Vector3(localNearestPt[0], localNearestPt[1], localNearestPt[2]);
            return (nearest - point).magnitude <= maxDistance;
        }
        finally
        {
            Array.Copy(kept, localNearestPt, 3);
        }
    }

    /// <summary>Corners of the straightened path into <see cref="posRef"/> (the start first); 0 without a path.</summary>
    private int StraightPath(Vector3 sp, Vector3 ep, out uint startRef, out uint endRef, out uint pathStatus)
    {
        startRef = FindNearestPoly(sp, localExtern);
        Array.Copy(localNearestPt, startPoint, 3);
        endRef = FindNearestPoly(ep, localExtern);
        Array.Copy(localNearestPt, endPoint, 3);

        pathStatus = _navMeshQuery.FindPath(startRef, endRef, startPoint, endPoint, filter, polys, out var corridor);
        if (DetourStatus.Failed(pathStatus) || corridor == 0)
        {
            return 0;
        }

        var status = _navMeshQuery.FindStraightPath(startPoint, endPoint, polys.AsSpan(0, corridor), posRef, pathflag, refFlag, 0,
            out var corners);
        return DetourStatus.Failed(status) ? 0 : corners;
    }

    /// <summary>Always 0.3.</summary>
    public float Random() => 0.3f;

    /// <summary>Builds the stored mesh and puts the query on it; the mesh before stays when anything fails.</summary>
    private void Load(NavMeshSerializer stored)
    {
        var mesh = stored.Reconstitute();
        try
        {
            InitializeQuery(mesh);
        }
        catch
        {
            mesh.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Of the polygons in the box of <paramref name="extents"/> around <paramref name="point"/> (at
    /// most 128, in Detour's order), the one whose closest point is nearest in 3D, the earlier on a
    /// tie. Its closest point goes into <see cref="localNearestPt"/>; on a miss the buffer keeps its
    /// value and the answer is 0.
    /// </summary>
    private uint FindNearestPoly(Vector3 point, float[] extents)
    {
        Set(queryPoint, point);
        var status = _navMeshQuery.QueryPolygons(queryPoint, extents, filter, candidates, out var count);
        if (DetourStatus.Failed(status))
        {
            return 0;
        }

        uint best = 0;
        var bestDistance = 0f;
        float bx = 0, by = 0, bz = 0;
        for (var i = 0; i < count; i++)
        {
            if (DetourStatus.Failed(_navMeshQuery.ClosestPointOnPoly(candidates[i], queryPoint, closest, out _)))
            {
                continue;
            }

            var dx = closest[0] - queryPoint[0];
            var dy = closest[1] - queryPoint[1];
            var dz = closest[2] - queryPoint[2];
            var d = dx * dx + dy * dy + dz * dz;
            if (best == 0 || d < bestDistance)
            {
                best = candidates[i];
                bestDistance = d;
                (bx, by, bz) = (closest[0], closest[1], closest[2]);
            }
        }

        if (best != 0)
        {
            (localNearestPt[0], localNearestPt[1], localNearestPt[2]) = (bx, by, bz);
        }

        return best;
    }

    private static void Set(float[] buffer, Vector3 v) => (buffer[0], buffer[1], buffer[2]) = (v.x, v.y, v.z);
}
