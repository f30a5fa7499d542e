using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

/// <summary>
/// Builds navigation tiles from scene geometry with Recast and draws the mesh's ground polygons as
/// a coloured mesh on a child "Mesh" (shader "Mobile/Diffuse"). Nothing in the system supplies
/// <see cref="NavMesh"/>, <see cref="Config"/> or <see cref="Geometry"/>; a test scene or a tool does.
/// </summary>
public class RecastNavMesh : ScriptBehaviour
{
    public const string VertexMaterialPath = "vertexMat";
    public const string MeshShaderName = "Mobile/Diffuse";
    private static readonly Color MeshColor = new(0f, 0f, 64f / 255f, 128f / 255f);
    private readonly object buildLock = new();

    public bool IsBuilding;
    public int Progress;
    public int Total;
    public DetourNavMesh NavMesh;
    /// <summary>The material the drawn mesh is shown with, made anew with it.</summary>
    public Material Material;
    public List<Vector3> NavMeshVerts = new();
    public List<int> NavMeshTriangles = new();
    public List<Color> NavMeshColors = new();
    public List<Vector2> NavMeshUVs = new();
    public float AgentHeight = 2f;
    public float AgentRadius = 0.6f;
    public float AgentMaxClimb = 0.9f;
    public bool MeshActive;
    /// <summary>The child "Mesh" that shows the mesh.</summary>
    public SceneObject MeshObject;
    public MeshFilter MeshFilter;
    public MeshRenderer MeshRenderer;
    /// <summary>The drawn mesh's triangles.</summary>
    public Mesh RecastMesh;
    /// <summary>The built-in "vertexMat", put on the drawn mesh's renderer at the start and again when this component goes.</summary>
    public Material Mat;
    public DetourTileConfig Config;
    public InputGeometry Geometry;
    public int TileWidth;
    public int TileHeight;

    /// <summary>The number of tile slots of <see cref="NavMesh"/>.</summary>
    public int NumTiles => NavMesh?.MaxTiles ?? 0;

    protected override void Start()
    {
        Mat = BuiltinResources.Load<Material>(VertexMaterialPath);
        MeshRenderer renderer = Alive(MeshObject) ? MeshObject.GetComponent<MeshRenderer>() : null;
        if (renderer != null && Mat != null)
        {
            renderer.sharedMaterial = Mat;
        }
    }

    protected override void OnDestroy()
    {
        if (Alive(RecastMesh))
        {
            Destroy(RecastMesh);
        }
        RecastMesh = null;
        if (Alive(MeshRenderer) && Mat != null)
        {
            MeshRenderer.sharedMaterial = Mat;
        }
        if (Alive(Material))
        {
            Destroy(Material);
        }
        Material = null;
    }

    /// <summary>Every ground polygon's detail triangles of <see cref="NavMesh"/>, then the drawn mesh made anew.</summary>
    public void BuildGeometry()
    {
        NavMeshVerts.Clear();
        NavMeshTriangles.Clear();
        NavMeshColors.Clear();
        NavMeshUVs.Clear();
        if (NavMesh == null)
        {
            return;
        }
        foreach (uint polyRef in NavMesh.GroundPolygons())
        {
            foreach (Vector3 v in NavMesh.PolyTriangles(polyRef))
            {
                NavMeshTriangles.Add(NavMeshVerts.Count);
                NavMeshVerts.Add(v);
                NavMeshColors.Add(MeshColor);
                NavMeshUVs.Add(Vector2.zero);
            }
        }
        DrawNavMeshGeometry();
    }

    public void DrawNavMeshGeometry()
    {
        if (Alive(RecastMesh))
        {
            DestroyNow(RecastMesh);
        }
        if (!Alive(MeshObject))
        {
            Transform existing = transform.Find("Mesh");
            MeshObject = existing != null ? existing.sceneObject : new SceneObject("Mesh");
            MeshObject.transform.SetParent(transform, false);
        }
        MeshFilter = MeshObject.GetComponent<MeshFilter>() ?? MeshObject.AddComponent<MeshFilter>();
        MeshRenderer = MeshObject.GetComponent<MeshRenderer>() ?? MeshObject.AddComponent<MeshRenderer>();
        RecastMesh = new Mesh { name = "navigation mesh" };
        RecastMesh.vertices = NavMeshVerts.ToArray();
        RecastMesh.triangles = NavMeshTriangles.ToArray();
        RecastMesh.colors = NavMeshColors.ToArray();
        RecastMesh.uv = NavMeshUVs.ToArray();
        RecastMesh.RecalculateNormals();
        MeshFilter.sharedMesh = RecastMesh;
        if (Alive(Material))
        {
            Destroy(Material);
        }
        Shader shader = Shader.Find(MeshShaderName);
        Material = shader != null ? new Material(shader) { name = "navigation mesh" } : null;
        MeshRenderer.sharedMaterial = Material ?? Mat;
        MeshActive = true;
    }

    /// <summary>Builds tile (x, y) over the geometry's bounds at the configured tile size; a built tile replaces the one there.</summary>
    public void BuildTile(int x, int y)
    {
        if (Geometry == null)
        {
            return;
        }
        float size = Config.TileSize * Config.CellSize;
        var min = new Vector3(Geometry.BMin.x + x * size, Geometry.BMin.y, Geometry.BMin.z + y * size);
        var max = new Vector3(Geometry.BMin.x + (x + 1) * size, Geometry.BMax.y, Geometry.BMin.z + (y + 1) * size);
        BuildTileMesh(x, y, min, max);
    }

    /// <summary>Builds tile (x, y) over the given bounds under a lock, counts it, and redraws when the last one is done.</summary>
    public void BuildTile(int x, int y, Vector3 tileBMin, Vector3 tileBMax)
    {
        lock (buildLock)
        {
            BuildTileMesh(x, y, tileBMin, tileBMax);
            Progress++;
            if (Progress >= Total)
            {
                IsBuilding = false;
                BuildGeometry();
            }
        }
    }

    /// <summary>Recast's tile build of (tx, ty); true when a tile was made and put in place.</summary>
    public bool BuildTileMesh(int tx, int ty, Vector3 min, Vector3 max)
    {
        if (NavMesh == null || Geometry == null)
        {
            return false;
        }
        return NavMesh.BuildTile(Config, Geometry, tx, ty, min, max, out _);
    }

    public void FinishBuild()
    {
        IsBuilding = false;
        BuildGeometry();
    }

    /// <summary>Removes the tile at (x, y, layer 0).</summary>
    public void RemoveTile(int x, int y)
    {
        if (NavMesh == null)
        {
            return;
        }
        uint tileRef = NavMesh.GetTileRefAt(x, y, 0);
        if (tileRef != 0)
        {
            NavMesh.RemoveTile(tileRef);
        }
    }

    /// <summary>Shows or hides the drawn mesh.</summary>
    public void Toggle()
    {
        if (MeshObject == null)
        {
            return;
        }
        MeshObject.SetActive(!MeshObject.activeSelf);
        MeshActive = MeshObject.activeSelf;
    }

    public void RebuildTiles()
    {
    }

    public void YLoop()
    {
    }

    public void Xloop()
    {
    }

    /// <summary>Recast's debug colour of an index: bits of it spread over the three channels.</summary>
    public Color duIntToCol(int i, int a)
    {
        int r = bit(i, 1) + bit(i, 3) * 2 + 1;
        int g = bit(i, 2) + bit(i, 4) * 2 + 1;
        int b = bit(i, 0) + bit(i, 5) * 2 + 1;
        return duRGBA(r * 63, g * 63, b * 63, a);
    }

    public int bit(int a, int b) => (a & (1 << b)) >> b;

    public Color duRGBA(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
