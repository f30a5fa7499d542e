namespace Quorvane.Engine.Rendering;

/// <summary>
/// Draws a line through its points as a strip of quads that faces the camera, built on the CPU
/// for each camera (the window's GL has no wide lines). Points are in world space, or with
/// <see cref="useWorldSpace"/> off in the object's space; widths are world units either way. Width
/// and colour run from the start values at the first point to the end values at the last, by
/// point index. A looped line joins the last point to the first. Without a material of its own it
/// draws with "Engine/Line". Main thread.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static Material s_defaultMaterial;

    private readonly FacingGeometry m_geometry = new("line");
    private Vector3[] m_points = Array.Empty<Vector3>();
    private int m_count;
    private Vector3[] m_world = Array.Empty<Vector3>();
    private float[] m_halfWidths = Array.Empty<float>();
    private int m_stripPoints;

    [Stored]
    public bool useWorldSpace { get; set; } = true;

    [Stored]
    public bool loop { get; set; }

    [Stored]
    public float startWidth { get; set; } = 0.1f;

    [Stored]
    public float endWidth { get; set; } = 0.1f;

    [Stored]
    public float widthMultiplier { get; set; } = 1f;

    [Stored]
    public Color startColor { get; set; } = Color.white;

    [Stored]
    public Color endColor { get; set; } = Color.white;

    /// <summary>The number of points; a larger count adds points at the origin, a smaller one drops the last ones.</summary>
    public int positionCount
    {
        get
        {
            ThrowIfDestroyed();
            return m_count;
        }
        set
        {
            ThrowIfDestroyed();
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line has no negative point count");
            if (value > m_points.Length) Array.Resize(ref m_points, Math.Max(value, m_points.Length * 2));
            if (value > m_count) Array.Clear(m_points, m_count, value - m_count);
            m_count = value;
        }
    }

    /// <summary>The points as stored in templates.</summary>
    [Stored]
    private Vector3[] positions
    {
        get => m_points.AsSpan(0, m_count).ToArray();
        set
        {
            m_points = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            m_count = m_points.Length;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)m_count)
        {
            Debug.LogError("LineRenderer.SetPosition: index " + index + " is out of range (" + m_count + " points)");
            return;
        }
        m_points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)m_count)
        {
            Debug.LogError("LineRenderer.GetPosition: index " + index + " is out of range (" + m_count + " points)");
            return Vector3.zero;
        }
        return m_points[index];
    }

    /// <summary>Sets the first points from the array (as many as both hold); the count stays.</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        ThrowIfDestroyed();
        Array.Copy(points, m_points, Math.Min(points.Length, m_count));
    }

    /// <summary>Copies the points into the array (as many as both hold); answers how many were copied.</summary>
    public int GetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        ThrowIfDestroyed();
        int n = Math.Min(points.Length, m_count);
        Array.Copy(m_points, points, n);
        return n;
    }

    internal override bool NeedsBeforeCull => true;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.identity;

    internal override Bounds LocalBounds => m_geometry.Bounds;

    internal override Mesh DrawMesh => m_stripPoints >= 2 ? m_geometry.Current : null;

    internal override void EngineAwake()
    {
        if (DrawMaterials.Length == 0) sharedMaterial = DefaultMaterial;
    }

    private static Material DefaultMaterial =>
        Alive(s_defaultMaterial) ? s_defaultMaterial : s_defaultMaterial = new Material(Shader.Find(BuiltinShaders.LineName))
        {
            name = "Line",
            hideFlags = HideFlags.DontSave,
        };

    /// <summary>World points, widths, colours and triangles of this frame; a loop repeats its first point at the end.</summary>
    internal override void BeforeCull()
    {
        m_stripPoints = 0;
        int n = m_count;
        if (n < 2)
        {
            m_geometry.UseIndices(0);
            return;
        }
        int strip = loop ? n + 1 : n;
        if (m_world.Length < strip)
        {
            m_world = new Vector3[Math.Max(strip, m_world.Length * 2)];
            m_halfWidths = new float[m_world.Length];
        }
        Matrix4x4 toWorld = m_owner.m_transform.localToWorldMatrix;
        bool world = useWorldSpace;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = world ? m_points[i] : toWorld.MultiplyPoint3x4(m_points[i]);
            m_world[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (loop) m_world[n] = m_world[0];

        FacingGeometry g = m_geometry;
        g.Reserve(strip * 2, (strip - 1) * 6);
        Vector2[] uv = g.Uv;
        Color[] colors = g.Colors;
        int[] triangles = g.Triangles;
        Color c0 = startColor, c1 = endColor;
        float w0 = startWidth * widthMultiplier, w1 = endWidth * widthMultiplier, widest = 0f;
        for (int i = 0; i < strip; i++)
        {
            float t = i / (float)(strip - 1);
            float half = MathF.Abs(w0 + (w1 - w0) * t) * 0.5f;
            m_halfWidths[i] = half;
            widest = MathF.Max(widest, half);
            Color c = Color.Lerp(c0, c1, t);
            int v = i * 2;
            colors[v] = colors[v + 1] = c;
            uv[v] = new Vector2(t, 0f);
            uv[v + 1] = new Vector2(t, 1f);
        }
        for (int s = 0; s < strip - 1; s++)
        {
            int v = s * 2, k = s * 6;
            triangles[k] = v;
            triangles[k + 1] = v + 2;
            triangles[k + 2] = v + 1;
            triangles[k + 3] = v + 1;
            triangles[k + 4] = v + 2;
            triangles[k + 5] = v + 3;
        }
        g.UseIndices((strip - 1) * 6);
        m_stripPoints = strip;
        var grow = new Vector3(widest * 2f, widest * 2f, widest * 2f);
        g.Bounds = new Bounds((min + max) * 0.5f, max - min + grow);
    }

    /// <summary>Each point's two edge vertices, half its width to either side, across the line and across the view.</summary>
    internal override void BeforeDraw(Camera camera)
    {
        int strip = m_stripPoints;
        if (strip < 2) return;
        Transform ct = camera.m_owner.m_transform;
        Vector3 eye = ct.position, forward = ct.forward, up = ct.up;
        bool ortho = camera.orthographic;
        Vector3[] vertices = m_geometry.PositionsFor(camera);
        for (int i = 0; i < strip; i++)
        {
            Vector3 p = m_world[i];
            Vector3 tangent;
            if (i == 0) tangent = loop ? m_world[1] - m_world[strip - 2] : m_world[1] - p;
            else if (i == strip - 1) tangent = loop ? m_world[1] - m_world[strip - 2] : p - m_world[i - 1];
            else tangent = m_world[i + 1] - m_world[i - 1];
            Vector3 toEye = ortho ? -forward : eye - p;
            Vector3 side = Vector3.Cross(tangent, toEye);
            if (side.sqrMagnitude < 1e-12f) side = Vector3.Cross(tangent, up);
            if (side.sqrMagnitude < 1e-12f) side = ct.right;
            side = side.normalized * m_halfWidths[i];
            vertices[i * 2] = p - side;
            vertices[i * 2 + 1] = p + side;
        }
        m_geometry.Commit();
    }

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        m_geometry.Release();
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        base.CopyStateFrom(source, map);
        if (source is LineRenderer line)
        {
            m_points = line.m_points.AsSpan(0, line.m_count).ToArray();
            m_count = line.m_count;
        }
    }
}
