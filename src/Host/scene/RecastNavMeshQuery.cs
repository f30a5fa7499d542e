using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A navigation test scene's mesh and crowd: when created it reads the stored mesh at
/// <see cref="FilePath"/> (see <see cref="NavMeshFile"/>), puts a query and a filter on it and a
/// crowd for the scene's <see cref="DetourActor"/>s, and from its start on advances the crowd every
/// frame. It can search, smooth and draw (as a coloured mesh on its object) a test path between two marker objects.
/// A file that cannot be read is logged as an error and leaves the component without query and crowd.
/// </summary>
public class RecastNavMeshQuery : ScriptBehaviour
{
    public const int MaxPolys = 256;
    private const int MaxSteerPoints = 3;
    private const float StepSize = 0.5f;
    private const float Slop = 0.01f;
    private static readonly Vector3 Extents = new(2f, 4f, 2f);
    private static readonly Color StartColor = new(128f / 255f, 25f / 255f, 0f, 192f / 255f);
    private static readonly Color EndColor = new(51f / 255f, 102f / 255f, 0f, 192f / 255f);
    private static readonly Color OtherColor = new(0f, 0f, 0f, 64f / 255f);

    private DetourNavMeshQuery _navMeshQuery;
    public DetourQueryFilter filter;
    public int SmoothPathNum;
    public float[] SmoothPath = new float[2048 * 3];
    public int MaxSmooth = 2048;
    public bool doneSmoothing;
    public SceneObject StartPosition;
    public SceneObject EndPosition;
    public SceneObject RecastNavMesh;
    public uint startRef;
    public uint endRef;
    public uint[] polys = new uint[MaxPolys];
    public int polyCount;
    public Vector3 nearestPt;
    public Vector3 startPos;
    public Vector3 endPos;
    public string FilePath = "";
    public List<Vector3> PathVerts = new();
    public List<int> PathTriangles = new();
    public List<Color> PathColors = new();
    public List<Vector2> PathUVs = new();
    /// <summary>The test path's triangles, drawn on this object with <see cref="mat"/>.</summary>
    public Mesh mesh;
    public MeshFilter meshFilter;
    public MeshRenderer meshRenderer;
    /// <summary>The test path's material, set by the scene.</summary>
    public Material mat;
    public DetourCrowd Crowd;
    public List<DetourActor> Actors = new();
    public bool initializedCrowd;
    private DetourNavMesh navMesh;

    /// <summary>The query on the loaded mesh, or null.</summary>
    public DetourNavMeshQuery NavMeshQuery => _navMeshQuery;

    /// <summary>The straight-path flag of the end point.</summary>
    public int StraightPathEnd => 2;

    /// <summary>The straight-path flag of an off-mesh link's start.</summary>
    public int StraightPathOffMeshConnection => 4;

    protected override void Awake() => Initialize();

    protected override void Start() => initializedCrowd = true;

    protected override void Update()
    {
        if (initializedCrowd && Crowd != null)
        {
            Crowd.Update(Time.deltaTime);
        }
    }

    protected override void OnDestroy()
    {
        Crowd?.Dispose();
        Crowd = null;
        _navMeshQuery?.Dispose();
        _navMeshQuery = null;
        filter?.Dispose();
        filter = null;
        navMesh?.Dispose();
        navMesh = null;
        if (Alive(mesh)) Destroy(mesh);
    }

    /// <summary>Reads the mesh, puts the query on it and makes the crowd for the scene's actors.</summary>
    public void Initialize()
    {
        NavMeshSerializer stored;
        try
        {
            stored = NavMeshFile.Read(FilePath);
            navMesh = stored.Reconstitute();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError("RecastNavMeshQuery: the navigation mesh " + FilePath + " could not be read: " + e.Message, this);
            return;
        }
        InitializeQuery(navMesh);
        Actors = FindAll<DetourActor>().ToList();
        Crowd = DetourCrowd.Create(Math.Max(1, Actors.Count), 0.6f, navMesh, out uint status);
        if (Crowd == null || DetourStatus.Failed(status))
        {
            Debug.LogError("RecastNavMeshQuery: Detour made no crowd: " + DetourStatus.Describe(status), this);
            Crowd?.Dispose();
            Crowd = null;
            return;
        }
        Crowd.CopyFilter(filter);
    }

    /// <summary>A query with 2048 nodes on <paramref name="mesh"/> and the test filter: flags 15 included, none excluded, area costs 1, 10, 1, 1, 2, 1.5 for areas 1 to 6.</summary>
    public void InitializeQuery(DetourNavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _navMeshQuery?.Dispose();
        _navMeshQuery = DetourNavMeshQuery.Create(mesh, 2048, out uint status);
        if (_navMeshQuery == null || DetourStatus.Failed(status))
        {
            throw new InvalidOperationException("Detour could not create a query: " + DetourStatus.Describe(status));
        }
        filter?.Dispose();
        filter = new DetourQueryFilter();
        filter.SetFlags(15, 0);
        filter.SetAreaCost(1, 1f);
        filter.SetAreaCost(2, 10f);
        filter.SetAreaCost(3, 1f);
        filter.SetAreaCost(4, 1f);
        filter.SetAreaCost(5, 2f);
        filter.SetAreaCost(6, 1.5f);
    }

    /// <summary>The corridor between the two marker objects' nearest polygons, into <see cref="polys"/>.</summary>
    public void GeneratePath()
    {
        polyCount = 0;
        if (_navMeshQuery == null || StartPosition == null || EndPosition == null)
        {
            return;
        }
        startPos = StartPosition.transform.position;
        endPos = EndPosition.transform.position;
        uint s = _navMeshQuery.FindNearestPoly(startPos, Extents, filter, out startRef, out nearestPt);
        Debug.Log(string.Format("Found start position status: {0}, Ref {1}, pos {2}, {3}, {4} ", DetourStatus.Describe(s), startRef, startPos.x, startPos.y, startPos.z));
        s = _navMeshQuery.FindNearestPoly(endPos, Extents, filter, out endRef, out nearestPt);
        Debug.Log(string.Format("Found end position status: {0}, Ref {1}, pos {2}, {3}, {4} ", DetourStatus.Describe(s), endRef, endPos.x, endPos.y, endPos.z));
        _navMeshQuery.Corridor(startRef, endRef, startPos, endPos, filter, polys, out polyCount);
    }

    /// <summary>The library demo's path following over a copy of the corridor: points 0.5 apart on the surface, into <see cref="SmoothPath"/>.</summary>
    public void SmoothGeneratedPath()
    {
        GeneratePath();
        SmoothPathNum = 0;
        doneSmoothing = false;
        if (polyCount == 0)
        {
            doneSmoothing = true;
            return;
        }
        var path = new uint[MaxPolys];
        Array.Copy(polys, path, polyCount);
        int npolys = polyCount;
        Vector3 iterPos = Closest(startRef, startPos);
        Vector3 targetPos = Closest(path[npolys - 1], endPos);
        Store(iterPos);
        var visited = new uint[16];
        while (npolys > 0 && SmoothPathNum < MaxSmooth)
        {
            if (!GetSteerTarget(iterPos, targetPos, Slop, path, npolys, out Vector3 steerPos, out int steerFlag, out uint steerRef))
            {
                break;
            }
            bool endOfPath = (steerFlag & StraightPathEnd) != 0;
            bool offMesh = (steerFlag & StraightPathOffMeshConnection) != 0;
            Vector3 delta = steerPos - iterPos;
            float len = delta.magnitude;
            len = (endOfPath || offMesh) && len < StepSize ? 1f : StepSize / len;
            Vector3 moveTgt = iterPos + delta * len;
            _navMeshQuery.MoveAlongSurface(path[0], iterPos, moveTgt, filter, out Vector3 result, visited, out int nvisited);
            npolys = FixupCorridor(path, npolys, MaxPolys, visited, nvisited);
            if (DetourStatus.Succeeded(_navMeshQuery.GetPolyHeight(path[0], result, out float h)))
            {
                result.y = h;
            }
            iterPos = result;
            if (endOfPath && InRange(iterPos, steerPos, Slop, 1f))
            {
                iterPos = targetPos;
                Store(iterPos);
                break;
            }
            if (offMesh && InRange(iterPos, steerPos, Slop, 1f))
            {
                uint prevRef = 0, polyRef = path[0];
                int npos = 0;
                while (npos < npolys && polyRef != steerRef)
                {
                    prevRef = polyRef;
                    polyRef = path[npos];
                    npos++;
                }
                Array.Copy(path, npos, path, 0, npolys - npos);
                npolys -= npos;
                if (DetourStatus.Succeeded(_navMeshQuery.NavMesh.GetOffMeshConnectionPolyEndPoints(prevRef, polyRef, out Vector3 linkStart, out Vector3 linkEnd)))
                {
                    if (SmoothPathNum < MaxSmooth)
                    {
                        Store(linkStart);
                        // An odd count keeps the dotted drawing of the link's jump hidden.
                        if ((SmoothPathNum & 1) != 0)
                        {
                            Store(linkStart);
                        }
                    }
                    iterPos = linkEnd;
                    if (npolys > 0 && DetourStatus.Succeeded(_navMeshQuery.GetPolyHeight(path[0], iterPos, out float eh)))
                    {
                        iterPos.y = eh;
                    }
                }
            }
            Store(iterPos);
        }
        doneSmoothing = true;
    }

    /// <summary>
    /// The first corner of a straight path of at most 3 corners that lies further than
    /// <paramref name="minTargetDist"/> from the start (or is an off-mesh link), at the start's height.
    /// </summary>
    public bool GetSteerTarget(Vector3 start, Vector3 end, float minTargetDist, uint[] path, int pathSize, out Vector3 steerPos,
        out int steerPosFlag, out uint steerPosRef)
    {
        steerPos = Vector3.zero;
        steerPosFlag = 0;
        steerPosRef = 0;
        var corners = new float[MaxSteerPoints * 3];
        var flags = new byte[MaxSteerPoints];
        var refs = new uint[MaxSteerPoints];
        _navMeshQuery.StraightPath(start, end, path.AsSpan(0, pathSize), corners, flags, refs, out int count);
        if (count == 0)
        {
            return false;
        }
        int ns = 0;
        while (ns < count)
        {
            var corner = new Vector3(corners[ns * 3], corners[ns * 3 + 1], corners[ns * 3 + 2]);
            if ((flags[ns] & StraightPathOffMeshConnection) != 0 || !InRange(corner, start, minTargetDist, 1000f))
            {
                break;
            }
            ns++;
        }
        if (ns >= count)
        {
            return false;
        }
        steerPos = new Vector3(corners[ns * 3], start.y, corners[ns * 3 + 2]);
        steerPosFlag = flags[ns];
        steerPosRef = refs[ns];
        return true;
    }

    /// <summary>Merges the polygons a move visited into the corridor's front; answers the new length.</summary>
    public int FixupCorridor(uint[] path, int npath, int maxPath, uint[] visited, int nvisited)
    {
        int furthestPath = -1, furthestVisited = -1;
        for (int i = npath - 1; i >= 0 && furthestPath < 0; i--)
        {
            for (int j = nvisited - 1; j >= 0; j--)
            {
                if (path[i] == visited[j])
                {
                    furthestPath = i;
                    furthestVisited = j;
                    break;
                }
            }
        }
        if (furthestPath == -1 || furthestVisited == -1)
        {
            return npath;
        }
        int req = nvisited - furthestVisited;
        int orig = Math.Min(furthestPath + 1, npath);
        int size = Math.Max(0, npath - orig);
        if (req + size > maxPath)
        {
            size = maxPath - req;
        }
        if (size > 0)
        {
            Array.Copy(path, orig, path, req, size);
        }
        for (int i = 0; i < req; i++)
        {
            path[i] = visited[nvisited - 1 - i];
        }
        return req + size;
    }

    /// <summary>Horizontal distance below <paramref name="r"/> and height difference below <paramref name="h"/>.</summary>
    public bool InRange(Vector3 v1, Vector3 v2, float r, float h)
    {
        float dx = v2.x - v1.x, dy = v2.y - v1.y, dz = v2.z - v1.z;
        return dx * dx + dz * dz < r * r && MathF.Abs(dy) < h;
    }

    /// <summary>The corridor's detail triangles as unshared vertices: the start polygon, the end polygon and the others coloured apart; links left out.</summary>
    public void BuildPathGeometry(uint fromRef, uint toRef, uint[] corridor, int npolys)
    {
        PathVerts.Clear();
        PathTriangles.Clear();
        PathColors.Clear();
        PathUVs.Clear();
        if (_navMeshQuery == null)
        {
            return;
        }
        for (int i = 0; i < npolys && i < corridor.Length; i++)
        {
            uint r = corridor[i];
            BuildNavMeshPoly(r, r == fromRef ? StartColor : r == toRef ? EndColor : OtherColor);
        }
    }

    /// <summary>Adds one polygon's detail triangles (nothing for an off-mesh link).</summary>
    public void BuildNavMeshPoly(uint polyRef, Color color)
    {
        foreach (Vector3 v in _navMeshQuery.NavMesh.PolyTriangles(polyRef))
        {
            PathTriangles.Add(PathVerts.Count);
            PathVerts.Add(v);
            PathColors.Add(color);
            PathUVs.Add(Vector2.zero);
        }
    }

    /// <summary>Fills the path mesh from the corridor (made when missing).</summary>
    public void DrawPathGeometry()
    {
        BuildPathGeometry(startRef, endRef, polys, polyCount);
        if (!Alive(mesh))
        {
            mesh = new Mesh { name = "path" };
        }
        mesh.Clear();
        mesh.vertices = PathVerts.ToArray();
        mesh.colors = PathColors.ToArray();
        mesh.uv = PathUVs.ToArray();
        mesh.triangles = PathTriangles.ToArray();
        meshFilter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        meshFilter.sharedMesh = mesh;
        meshRenderer.sharedMaterial = mat;
    }

    private Vector3 Closest(uint polyRef, Vector3 pos)
    {
        var closest = new float[3];
        if (DetourStatus.Failed(_navMeshQuery.ClosestPointOnPoly(polyRef, [pos.x, pos.y, pos.z], closest, out _)))
        {
            return pos;
        }
        return new Vector3(closest[0], closest[1], closest[2]);
    }

    private void Store(Vector3 p)
    {
        if (SmoothPathNum >= MaxSmooth)
        {
            return;
        }
        SmoothPath[SmoothPathNum * 3] = p.x;
        SmoothPath[SmoothPathNum * 3 + 1] = p.y;
        SmoothPath[SmoothPathNum * 3 + 2] = p.z;
        SmoothPathNum++;
    }
}
