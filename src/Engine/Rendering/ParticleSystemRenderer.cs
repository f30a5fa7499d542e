using Quorvane.Engine.Animation;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Draws the living particles of the <see cref="ParticleSystem"/> on its object as quads facing
/// the camera, each of its particle's size and colour, in world space. Without a material of its
/// own it uses "Engine/Particles-Alpha". Main thread.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material s_defaultMaterial;

    private ParticleSystem m_system;
    private Mesh m_mesh;
    private Bounds m_bounds;
    private int m_count;
    private Vector3[] m_centers = Array.Empty<Vector3>();
    private float[] m_sizes = Array.Empty<float>();
    private Color[] m_colors = Array.Empty<Color>();

    internal override bool NeedsBeforeCull => true;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.identity;

    internal override Bounds LocalBounds => m_bounds;

    internal override Mesh DrawMesh => m_count > 0 && Alive(m_mesh) ? m_mesh : null;

    /// <summary>How many particles were drawn in the last frame.</summary>
    internal int DrawnCount => m_count;

    internal override void EngineAwake()
    {
        if (DrawMaterials.Length == 0) sharedMaterial = DefaultMaterial;
    }

    private static Material DefaultMaterial =>
        Alive(s_defaultMaterial) ? s_defaultMaterial : s_defaultMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAlphaName))
        {
            name = "Particles-Alpha",
            hideFlags = HideFlags.DontSave,
        };

    internal override void BeforeCull()
    {
        m_count = 0;
        if (!Alive(m_system) || !ReferenceEquals(m_system.m_owner, m_owner)) m_system = m_owner.GetComponent<ParticleSystem>();
        if (!Alive(m_system) || !m_system.isActiveAndEnabled) return;
        ReadOnlySpan<Particle> particles = m_system.Particles;
        if (particles.Length == 0) return;
        if (m_centers.Length < particles.Length)
        {
            int n = Math.Max(particles.Length, m_centers.Length * 2);
            m_centers = new Vector3[n];
            m_sizes = new float[n];
            m_colors = new Color[n];
        }
        bool local = m_system.main.simulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 toWorld = m_owner.m_transform.localToWorldMatrix;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        float largest = 0f;
        for (int i = 0; i < particles.Length; i++)
        {
            Particle p = particles[i];
            Vector3 c = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
            m_centers[i] = c;
            m_sizes[i] = p.size;
            m_colors[i] = p.color;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
            largest = MathF.Max(largest, p.size);
        }
        m_count = particles.Length;
        m_bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(largest, largest, largest));
    }

    internal override void BeforeDraw(Camera camera)
    {
        if (m_count == 0) return;
        m_mesh ??= NewMesh();
        Transform ct = camera.transform;
        Vector3 right = ct.right, up = ct.up;
        var vertices = new Vector3[m_count * 4];
        var uv = new Vector2[m_count * 4];
        var colors = new Color[m_count * 4];
        var triangles = new int[m_count * 6];
        for (int i = 0; i < m_count; i++)
        {
            float half = m_sizes[i] * 0.5f;
            Vector3 c = m_centers[i], r = right * half, u = up * half;
            int v = i * 4;
            vertices[v] = c - r - u;
            vertices[v + 1] = c - r + u;
            vertices[v + 2] = c + r + u;
            vertices[v + 3] = c + r - u;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = m_colors[i];
            int t = i * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v;
        }
        m_mesh.Clear();
        m_mesh.vertices = vertices;
        m_mesh.uv = uv;
        m_mesh.colors = colors;
        m_mesh.triangles = triangles;
    }

    private static Mesh NewMesh()
    {
        var m = new Mesh { name = "particles", hideFlags = HideFlags.HideAndDontSave };
        m.MarkDynamic();
        return m;
    }

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        if (Alive(m_mesh)) DestroyNow(m_mesh);
    }
}
