/*
 * Works in two steps per frame. BeforeCull snapshots the particles' world centres and sizes and
 * writes the parts that do not depend on the view: colours, indices, texture coordinates and
 * bounds. BeforeDraw then turns that snapshot into corner positions for one camera, so it relies
 * on BeforeCull having run first. The two share m_count, which also decides whether DrawMesh
 * offers anything to draw.
 */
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

    private readonly FacingGeometry m_geometry = new("particles");
    private ParticleSystem m_system;
    private int m_count;
    /// <summary>
    /// Filled in parallel with m_sizes; entries from m_count up are stale leftovers.
    /// </summary>
    private Vector3[] m_centers = Array.Empty<Vector3>();
    private float[] m_sizes = Array.Empty<float>();

    internal override bool NeedsBeforeCull => true;

    /// <summary>
    /// Identity because the vertices are already in world space; the object's matrix would move
    /// them twice.
    /// </summary>
    internal override Matrix4x4 DrawMatrix => Matrix4x4.identity;

    internal override Bounds LocalBounds => m_geometry.Bounds;

    internal override Mesh DrawMesh => m_count > 0 ? m_geometry.Current : null;

    /// <summary>How many particles were drawn in the last frame.</summary>
    internal int DrawnCount => m_count;

    internal override void EngineAwake()
    {
        if (DrawMaterials.Length == 0) sharedMaterial = DefaultMaterial;
    }

    /// <summary>
    /// One material serves all renderers that lack their own, and is made again if it was
    /// destroyed.
    /// </summary>
    private static Material DefaultMaterial =>
        Alive(s_defaultMaterial) ? s_defaultMaterial : s_defaultMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAlphaName))
        {
            name = "Particles-Alpha",
            hideFlags = HideFlags.DontSave,
        };

    internal override void BeforeCull()
    {
        // Reset first, so that each early return below leaves DrawMesh null and BeforeDraw idle.
        m_count = 0;
        if (!Alive(m_system) || !ReferenceEquals(m_system.m_owner, m_owner)) m_system = m_owner.GetComponent<ParticleSystem>();
        if (!Alive(m_system) || !m_system.isActiveAndEnabled) return;
        ReadOnlySpan<Particle> particles = m_system.Particles;
        int n = particles.Length;
        if (n == 0)
        {
            m_geometry.UseIndices(0);
            return;
        }
        // Grows at least twofold, so 100 slots become 200 for 101 particles. Old contents are
        // dropped because the loop below rewrites the first n.
        if (m_centers.Length < n)
        {
            int grown = Math.Max(n, m_centers.Length * 2);
            m_centers = new Vector3[grown];
            m_sizes = new float[grown];
        }
        FacingGeometry g = m_geometry;
        int oldCapacity = g.Capacity;
        g.Reserve(n * 4, n * 6);
        // Texture coordinates are the same for every quad, so they are written only when the
        // capacity changes, and for the whole array.
        if (g.Capacity != oldCapacity)
        {
            Vector2[] uv = g.Uv;
            for (int v = 0; v + 3 < uv.Length; v += 4)
            {
                uv[v] = new Vector2(0, 0);
                uv[v + 1] = new Vector2(0, 1);
                uv[v + 2] = new Vector2(1, 1);
                uv[v + 3] = new Vector2(1, 0);
            }
        }
        // Only positions go through the object's matrix; sizes are taken as they are, whatever its
        // scale.
        bool local = m_system.main.simulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 toWorld = m_owner.m_transform.localToWorldMatrix;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        float largest = 0f;
        Color[] colors = g.Colors;
        int[] triangles = g.Triangles;
        for (int i = 0; i < n; i++)
        {
            Particle p = particles[i];
            Vector3 c = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
            m_centers[i] = c;
            m_sizes[i] = p.size;
            int v = i * 4;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = p.color;
            // Particle 1 has vertices 4 to 7 and indices 4, 5, 6, 6, 7, 4.
            int t = i * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
            largest = MathF.Max(largest, p.size);
        }
        g.UseIndices(n * 6);
        m_count = n;
        // Centres at x 0 and 4 with a largest size of 2 give -1..5.
        g.Bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(largest, largest, largest));
    }

    internal override void BeforeDraw(Camera camera)
    {
        if (m_count == 0) return;
        Transform ct = camera.transform;
        Vector3 right = ct.right, up = ct.up;
        // Corners follow this camera's right and up axes, so they must be rebuilt for each camera.
        Vector3[] vertices = m_geometry.PositionsFor(camera);
        for (int i = 0; i < m_count; i++)
        {
            float half = m_sizes[i] * 0.5f;
            Vector3 c = m_centers[i], r = right * half, u = up * half;
            int v = i * 4;
            vertices[v] = c - r - u;
            vertices[v + 1] = c - r + u;
            vertices[v + 2] = c + r + u;
            vertices[v + 3] = c + r - u;
        }
        m_geometry.Commit();
    }

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        m_geometry.Release();
    }
}
