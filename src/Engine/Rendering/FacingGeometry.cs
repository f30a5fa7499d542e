namespace Quorvane.Engine.Rendering;

/// <summary>
/// The per-frame geometry of a renderer whose quads face the camera (particles, lines): texture
/// coordinates, colours and triangles written once a frame, and positions written for each camera
/// that draws it, each camera into a mesh of its own. A camera rendered from inside another's
/// render (a mirror) therefore never changes what the outer camera has already collected. The
/// arrays only grow and only the indices in use are drawn, so nothing is allocated once the sizes
/// have been reached. Main thread.
/// </summary>
internal sealed class FacingGeometry
{
    private struct View
    {
        public Camera Camera;
        public Mesh Mesh;
        public Vector3[] Positions;
        public int Frame;
    }

    private readonly string m_name;
    private View[] m_views = new View[2];
    private int m_viewCount;
    private int m_current = -1;
    private int m_usedIndices;

    public FacingGeometry(string name) => m_name = name;

    /// <summary>Room for this many vertices in every array (positions of each camera included).</summary>
    public int Capacity { get; private set; }

    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();

    public Color[] Colors { get; private set; } = Array.Empty<Color>();

    public int[] Triangles { get; private set; } = Array.Empty<int>();

    /// <summary>The box of what is drawn, in world space (set by the owner once a frame).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>The mesh written for the camera last given to <see cref="PositionsFor"/>; null before any.</summary>
    public Mesh Current => m_current >= 0 && Object.Alive(m_views[m_current].Mesh) ? m_views[m_current].Mesh : null;

    /// <summary>Makes room for the vertices and indices of this frame (growing by doubling, never shrinking).</summary>
    public void Reserve(int vertices, int indices)
    {
        if (vertices > Capacity)
        {
            int n = Math.Max(vertices, Math.Max(16, Capacity * 2));
            Capacity = n;
            Uv = new Vector2[n];
            Colors = new Color[n];
            for (int i = 0; i < m_viewCount; i++) m_views[i].Positions = new Vector3[n];
        }
        if (indices > Triangles.Length)
        {
            var grown = new int[Math.Max(indices, Math.Max(24, Triangles.Length * 2))];
            Array.Copy(Triangles, grown, m_usedIndices);
            Triangles = grown;
        }
    }

    /// <summary>Ends this frame's index writing: the first <paramref name="used"/> indices are drawn.</summary>
    public void UseIndices(int used) => m_usedIndices = used;

    /// <summary>The positions array of the camera's own mesh, to be written and then handed to <see cref="Commit"/>.</summary>
    public Vector3[] PositionsFor(Camera camera)
    {
        int frame = Time.frameCount;
        int slot = -1;
        for (int i = 0; i < m_viewCount; i++)
        {
            if (ReferenceEquals(m_views[i].Camera, camera))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            // A camera that has not drawn this for a while gives its mesh to the new one.
            for (int i = 0; i < m_viewCount && slot < 0; i++)
            {
                Camera c = m_views[i].Camera;
                if (!Object.Alive(c) || m_views[i].Frame < frame - 2) slot = i;
            }
            if (slot < 0)
            {
                if (m_viewCount == m_views.Length) Array.Resize(ref m_views, m_views.Length * 2);
                slot = m_viewCount++;
            }
            m_views[slot].Camera = camera;
        }
        ref View v = ref m_views[slot];
        v.Frame = frame;
        if (!Object.Alive(v.Mesh))
        {
            v.Mesh = new Mesh { name = m_name, hideFlags = HideFlags.HideAndDontSave };
            v.Mesh.MarkDynamic();
        }
        if (v.Positions == null || v.Positions.Length != Capacity) v.Positions = new Vector3[Capacity];
        m_current = slot;
        return v.Positions;
    }

    /// <summary>Hands the arrays of the current camera's mesh to it; it uploads them at its draw.</summary>
    public void Commit()
    {
        ref View v = ref m_views[m_current];
        v.Mesh.SetStreamed(v.Positions, Uv, Colors, Triangles, m_usedIndices, Bounds);
    }

    /// <summary>Destroys the meshes.</summary>
    public void Release()
    {
        for (int i = 0; i < m_viewCount; i++)
        {
            if (Object.Alive(m_views[i].Mesh)) Object.DestroyNow(m_views[i].Mesh);
            m_views[i] = default;
        }
        m_viewCount = 0;
        m_current = -1;
    }
}
