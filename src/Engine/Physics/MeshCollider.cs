/*
 * Answers ray, sphere and capsule tests against a mesh through the MeshTree of its triangles. Rays
 * are taken into mesh space and tested there. Sphere and capsule tests use Near to pick triangles
 * in mesh space, then World to bring each into world space, because under uneven scale a sphere
 * would not stay a sphere in mesh space. The base class sets the matrices before it calls
 * ComputeShape.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Physics;

/// <summary>
/// The triangles of <see cref="sharedMesh"/> as a surface; rays hit either side. After changing the
/// mesh's data, assign it again so the collider's world box follows. <see cref="convex"/> is kept and ignored.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh m_mesh;
    private MeshTree m_tree;
    private readonly List<int> m_found = new();

    [Stored]
    public Mesh sharedMesh
    {
        get { ThrowIfDestroyed(); return Alive(m_mesh) ? m_mesh : null; }
        set { ThrowIfDestroyed(); m_mesh = value; m_tree = null; ShapeChanged(); }
    }

    [Stored]
    public bool convex { get; set; }

    private MeshTree Tree
    {
        get
        {
            if (!Alive(m_mesh)) return null;
            // Asks again on each use, so that a different tree for the same mesh replaces the
            // cached one.
            if (m_tree == null || m_tree != MeshTree.Of(m_mesh)) m_tree = MeshTree.Of(m_mesh);
            return m_tree;
        }
    }

    internal override Aabb ComputeShape()
    {
        MeshTree tree = Tree;
        return tree == null ? Aabb.Empty : tree.Bounds.Transformed(m_localToWorld);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        MeshTree tree = Tree;
        if (tree == null) return false;
        Vector3 lo = m_worldToLocal.MultiplyPoint3x4(o);
        // Left unnormalised so that distances carry over: at scale 2 the unit d becomes length
        // 0.5, and a hit 3 units off in mesh space has t = 6, the world distance.
        Vector3 ld = m_worldToLocal.MultiplyVector(d);
        if (!tree.Raycast(lo, ld, maxDistance, out distance, out int triangle)) return false;
        tree.Triangle(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
        Vector3 n = ShapeMath.NormalToWorld(m_worldToLocal, Vector3.Cross(b - a, c - a));
        // The winding decides which way the cross product points, so the normal is turned against
        // the ray.
        normal = Vector3.Dot(n, d) > 0f ? -n : n;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        foreach (int t in Near(Aabb.Around(centre, radius)))
        {
            World(t, out Vector3 a, out Vector3 b, out Vector3 c);
            if ((ShapeMath.ClosestOnTriangle(centre, a, b, c) - centre).sqrMagnitude <= radius * radius) return true;
        }
        return false;
    }

    internal override bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var reach = new Vector3(r, r, r);
        var box = new Aabb(Vector3.Min(a, b) - reach, Vector3.Max(a, b) + reach);
        Vector3 mid = (a + b) * 0.5f;
        bool found = false;
        foreach (int t in Near(box))
        {
            World(t, out Vector3 t0, out Vector3 t1, out Vector3 t2);
            ShapeMath.ClosestSegmentTriangle(a, b, t0, t1, t2, out Vector3 p, out Vector3 q);
            Vector3 gap = p - q;
            float dist = gap.magnitude;
            if (dist >= r) continue;
            Vector3 n;
            if (dist > 1e-5f)
            {
                n = gap / dist;
            }
            else
            {
                // Touching the plane: out on the side the capsule's middle is on.
                n = Vector3.Cross(t1 - t0, t2 - t0).normalized;
                if (Vector3.Dot(mid - t0, n) < 0f) n = -n;
            }
            float pen = r - dist;
            // The deepest triangle alone decides the push: with r 0.5, a gap of 0.3 gives depth
            // 0.2 and loses to a gap of 0.1 with depth 0.4.
            if (pen > depth)
            {
                depth = pen;
                normal = n;
                found = true;
            }
        }
        return found;
    }

    // Triangles whose boxes meet a world box, found in mesh space.
    private List<int> Near(Aabb world)
    {
        // The list is shared and refilled on each call, so a caller must finish with it first.
        // Meeting boxes do not prove contact, so the exact test is left to the caller.
        m_found.Clear();
        MeshTree tree = Tree;
        if (tree != null && !m_degenerate) tree.Overlap(world.Transformed(m_worldToLocal), m_found);
        return m_found;
    }

    /// <summary>
    /// Reads m_tree without a check: callers get t from Near, whose use of Tree has set it.
    /// </summary>
    private void World(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        m_tree.Triangle(t, out a, out b, out c);
        a = m_localToWorld.MultiplyPoint3x4(a);
        b = m_localToWorld.MultiplyPoint3x4(b);
        c = m_localToWorld.MultiplyPoint3x4(c);
    }
}
