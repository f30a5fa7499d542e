/*
 * Answers ray and box queries over a mesh's triangles without testing them one by one. Of hands
 * out a cached tree or runs the constructor, which gathers the usable triangles, has Build split
 * them recursively, then stores their corners in leaf order. Raycast and Overlap walk the nodes
 * with a stack array owned by the tree, so one query must end before the next starts on the same
 * tree. The triangle numbers they give are positions in leaf order, not in the mesh's index list,
 * and only fit Triangle on the same instance.
 */
using System.Runtime.CompilerServices;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Physics;

/// <summary>
/// The triangles of a mesh (every sub-mesh) in a bounding-volume tree, in the mesh's local space.
/// One tree is kept per mesh and made again when the mesh's data changed. Main thread.
/// </summary>
internal sealed class MeshTree
{
    private const int LeafSize = 4;
    /// <summary>
    /// Keys are held weakly and the tree keeps no reference to its mesh, so an entry does not keep
    /// the mesh alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, MeshTree> s_trees = new();

    private struct Node
    {
        public Aabb box;
        // A leaf holds triangles [first, first + count); an inner node has count 0 and children first and right.
        public int first;
        public int count;
        public int right;
    }

    private readonly Node[] m_nodes;
    private readonly Vector3[] m_v0, m_v1, m_v2;
    private readonly int m_version;
    private readonly int[] m_stack;

    private MeshTree(Mesh mesh)
    {
        m_version = mesh.ContentVersion;
        ReadOnlySpan<Vector3> vertices = mesh.VertexData;
        int[] indices = mesh.triangles;
        // Integer division drops an incomplete last triangle: 7 indices give 2.
        int count = indices.Length / 3;
        var v0 = new Vector3[count];
        var v1 = new Vector3[count];
        var v2 = new Vector3[count];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int a = indices[3 * i], b = indices[3 * i + 1], c = indices[3 * i + 2];
            // A negative index becomes a huge uint, so one comparison covers both ends. Skipped
            // triangles leave no gap, as n only advances on a stored one.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            v0[n] = vertices[a];
            v1[n] = vertices[b];
            v2[n] = vertices[c];
            n++;
        }
        var order = new int[n];
        var keys = new float[n];
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            centres[i] = (v0[i] + v1[i] + v2[i]) / 3f;
        }
        // Only a starting capacity: 10 triangles reserve 6 nodes, while Build makes 7 and the list
        // grows.
        var nodes = new List<Node>(Math.Max(1, 2 * n / LeafSize + 1));
        int depth = 0;
        if (n > 0) Build(nodes, order, keys, centres, v0, v1, v2, 0, n, 0, ref depth);
        m_nodes = nodes.ToArray();
        m_v0 = new Vector3[n];
        m_v1 = new Vector3[n];
        m_v2 = new Vector3[n];
        // Build only permuted order; copying through it lets a leaf read its triangles as one
        // consecutive run.
        for (int i = 0; i < n; i++)
        {
            m_v0[i] = v0[order[i]];
            m_v1[i] = v1[order[i]];
            m_v2[i] = v2[order[i]];
        }
        // Each inner node popped pushes two children, so at most depth + 1 entries wait at once:
        // depth 3 needs 4 and gets 14.
        m_stack = new int[2 * depth + 8];
        Bounds = n > 0 ? m_nodes[0].box : Aabb.Empty;
    }

    /// <summary>The box around every triangle, in mesh space.</summary>
    public Aabb Bounds { get; }

    public int TriangleCount => m_v0.Length;

    /// <summary>The mesh's tree, made now when there is none or the mesh changed since.</summary>
    public static MeshTree Of(Mesh mesh)
    {
        if (s_trees.TryGetValue(mesh, out MeshTree tree) && tree.m_version == mesh.ContentVersion) return tree;
        tree = new MeshTree(mesh);
        s_trees.AddOrUpdate(mesh, tree);
        return tree;
    }

    /// <summary>
    /// Arranges order[start, start + count) into a subtree and returns its node index. Sorting
    /// stays within that range, so finished siblings are not disturbed.
    /// </summary>
    private static int Build(List<Node> nodes, int[] order, float[] keys, Vector3[] centres, Vector3[] v0, Vector3[] v1, Vector3[] v2,
        int start, int count, int level, ref int depth)
    {
        if (level > depth) depth = level;
        Aabb box = Aabb.Empty, cbox = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            box = Aabb.Union(box, new Aabb(Vector3.Min(v0[t], Vector3.Min(v1[t], v2[t])), Vector3.Max(v0[t], Vector3.Max(v1[t], v2[t]))));
            cbox = Aabb.Union(cbox, new Aabb(centres[t], centres[t]));
        }
        int index = nodes.Count;
        // Added as a leaf before recursing, which reserves the index and puts the root at 0, where
        // both queries start.
        nodes.Add(new Node { box = box, first = start, count = count });
        if (count <= LeafSize || level >= 48) return index;
        Vector3 ext = cbox.max - cbox.min;
        int axis = ext.y > ext.x ? (ext.z > ext.y ? 2 : 1) : (ext.z > ext.x ? 2 : 0);
        // Keys are indexed by position, not by triangle, so that the sort moves keys and order
        // together.
        for (int i = start; i < start + count; i++) keys[i] = centres[order[i]][axis];
        Array.Sort(keys, order, start, count);
        // Splitting by count leaves neither half empty even when all centres coincide: 5 becomes 2
        // and 3.
        int half = count / 2;
        int left = Build(nodes, order, keys, centres, v0, v1, v2, start, half, level + 1, ref depth);
        int right = Build(nodes, order, keys, centres, v0, v1, v2, start + half, count - half, level + 1, ref depth);
        nodes[index] = new Node { box = box, first = left, count = 0, right = right };
        return index;
    }

    /// <summary>The nearest triangle the ray o + t d meets for t in [0, maxT] (both sides count).</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int triangle)
    {
        t = maxT;
        triangle = -1;
        if (m_nodes.Length == 0) return false;
        var ray = new RayBoxQuery(o, d);
        int top = 0;
        m_stack[top++] = 0;
        while (top > 0)
        {
            int index = m_stack[--top];
            ref Node n = ref m_nodes[index];
            // Here t is the nearest hit so far, so boxes entered beyond it are skipped.
            if (!ray.Enters(n.box, t, out _)) continue;
            if (n.count > 0)
            {
                for (int i = n.first, end = n.first + n.count; i < end; i++)
                {
                    // The triangle < 0 case lets a first hit at exactly maxT count; later ties
                    // keep the earlier find.
                    if (ShapeMath.RayTriangle(o, d, m_v0[i], m_v1[i], m_v2[i], t, out float ti) && (triangle < 0 || ti < t))
                    {
                        t = ti;
                        triangle = i;
                    }
                }
                continue;
            }
            m_stack[top++] = n.right;
            m_stack[top++] = n.first;
        }
        return triangle >= 0;
    }

    /// <summary>Adds the index of every triangle whose box meets the query box (mesh space).</summary>
    public void Overlap(in Aabb query, List<int> triangles)
    {
        // Results are appended; the caller's list is not cleared.
        if (m_nodes.Length == 0) return;
        int top = 0;
        m_stack[top++] = 0;
        while (top > 0)
        {
            int index = m_stack[--top];
            ref Node n = ref m_nodes[index];
            if (!n.box.Intersects(query)) continue;
            if (n.count > 0)
            {
                for (int i = n.first, end = n.first + n.count; i < end; i++)
                {
                    // A leaf's box spans several triangles, so each is checked by its own box.
                    // That can still pass a triangle which misses the query box.
                    var tb = new Aabb(Vector3.Min(m_v0[i], Vector3.Min(m_v1[i], m_v2[i])), Vector3.Max(m_v0[i], Vector3.Max(m_v1[i], m_v2[i])));
                    if (tb.Intersects(query)) triangles.Add(i);
                }
                continue;
            }
            m_stack[top++] = n.right;
            m_stack[top++] = n.first;
        }
    }

    public void Triangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = m_v0[index];
        b = m_v1[index];
        c = m_v2[index];
    }
}
