/*
 * Finds colliders by ray or by box without testing each one. Add puts a collider in m_loose;
 * Prepare decides when Rebuild moves the loose and the surviving tree items into one packed array,
 * cut by Build into leaf ranges. A collider's m_treeSlot and m_looseIndex tell which of the two
 * places holds it, and queries scan the loose list before they walk the nodes. Queries do not call
 * Prepare themselves, and they share m_stack, so a visitor must not start another query on the
 * same tree.
 */
namespace Quorvane.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the world boxes of the colliders. It is built top-down (split at
/// the median of the longest axis), refitted along one leaf's path when a collider moves, and
/// rebuilt when enough has changed since the last build: colliders added since then wait in a
/// short list that queries scan, removed ones leave an empty slot. Main thread.
/// </summary>
internal sealed class ColliderTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 60;

    private struct Node
    {
        public Aabb box;
        // A leaf holds items [first, first + count); an inner node has count 0 and its children at first, first + 1.
        public int first;
        public int count;
        public int parent;
    }

    private Node[] m_nodes = new Node[16];
    private int m_nodeCount;
    private Collider[] m_items = new Collider[8];
    private Aabb[] m_itemBoxes = new Aabb[8];
    /// <summary>
    /// The leaf node of each slot, so that Moved can start at the leaf without a search from the
    /// root.
    /// </summary>
    private int[] m_itemLeaf = new int[8];
    private int m_itemCount;
    private readonly List<Collider> m_loose = new();
    private int m_removed;
    private int m_refits;
    private bool m_rebuild;

    // Scratch of builds and queries.
    private int[] m_order = new int[8];
    private float[] m_keys = new float[8];
    private Collider[] m_buildItems = new Collider[8];
    /// <summary>
    /// Walks are depth first: popping an inner node and pushing its two children adds at most one
    /// entry per level, so 128 entries are enough for a tree cut off at depth 60.
    /// </summary>
    private readonly int[] m_stack = new int[MaxDepth * 2 + 8];
    private readonly float[] m_stackT = new float[MaxDepth * 2 + 8];

    /// <summary>
    /// Removed slots still count in m_itemCount, so they are taken off: 20 slots with 3 removed and
    /// 5 loose give 22.
    /// </summary>
    public int LiveCount => m_itemCount - m_removed + m_loose.Count;

    public void Clear()
    {
        Array.Clear(m_items);
        m_nodeCount = 0;
        m_itemCount = 0;
        m_loose.Clear();
        m_removed = 0;
        m_refits = 0;
        m_rebuild = false;
    }

    public void Add(Collider c)
    {
        c.m_treeSlot = -1;
        c.m_looseIndex = m_loose.Count;
        m_loose.Add(c);
    }

    public void Remove(Collider c)
    {
        if (c.m_treeSlot >= 0)
        {
            int slot = c.m_treeSlot;
            // The slot is emptied, not closed up, because leaves address fixed ranges. Ancestor
            // boxes stay as they are: too large a box costs time but misses nothing.
            m_items[slot] = null;
            m_itemBoxes[slot] = Aabb.Empty;
            m_removed++;
        }
        else if (c.m_looseIndex >= 0)
        {
            int i = c.m_looseIndex;
            int last = m_loose.Count - 1;
            // The last entry fills the hole and must learn its new index: removing index 1 of 4
            // moves entry 3 to 1.
            if (i != last)
            {
                m_loose[i] = m_loose[last];
                m_loose[i].m_looseIndex = i;
            }
            m_loose.RemoveAt(last);
        }
        c.m_treeSlot = -1;
        c.m_looseIndex = -1;
    }

    /// <summary>The collider's world box changed: its leaf and the leaf's ancestors are refitted.</summary>
    public void Moved(Collider c)
    {
        int slot = c.m_treeSlot;
        // Loose colliders have no slot; queries read their m_worldBox directly, so nothing needs
        // refitting.
        if (slot < 0) return;
        m_itemBoxes[slot] = c.m_worldBox;
        int node = m_itemLeaf[slot];
        while (node >= 0)
        {
            ref Node n = ref m_nodes[node];
            Aabb box = Aabb.Empty;
            // The box is remade from its parts rather than grown, so it can shrink too; emptied
            // slots hold Aabb.Empty and add nothing.
            if (n.count > 0)
            {
                for (int i = n.first, end = n.first + n.count; i < end; i++) box = Aabb.Union(box, m_itemBoxes[i]);
            }
            else
            {
                box = Aabb.Union(m_nodes[n.first].box, m_nodes[n.first + 1].box);
            }
            n.box = box;
            node = n.parent;
        }
        // Refits keep the boxes right but not the grouping, which can get worse as colliders
        // wander; this count lets Prepare regroup them.
        m_refits++;
    }

    /// <summary>Rebuilds when the waiting list, the empty slots or the refits since the last build have grown.</summary>
    public void Prepare()
    {
        int live = LiveCount;
        // The limits grow with the live count: at 160 live, a rebuild comes with more than 18
        // loose, 48 removed or 160 refits.
        if (m_rebuild || m_loose.Count > 8 + live / 16 || m_removed > 8 + live / 4 || m_refits > Math.Max(64, live))
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        m_rebuild = false;
        m_refits = 0;
        int live = LiveCount;
        // The live count is read before the loose list and the removal count are reset, as it sets
        // the room for the items gathered below.
        EnsureBuildRoom(live);
        int n = 0;
        for (int i = 0; i < m_itemCount; i++)
        {
            if (m_items[i] != null) m_buildItems[n++] = m_items[i];
        }
        foreach (Collider c in m_loose) m_buildItems[n++] = c;
        m_loose.Clear();
        m_removed = 0;
        // Registration order first, so a tree built from the same colliders is the same tree.
        Array.Sort(m_buildItems, 0, n, OrderComparer.Instance);
        // Must come before Build, which writes m_itemLeaf. The old contents can go, since the
        // survivors are already in m_buildItems.
        if (m_items.Length < n)
        {
            int size = Math.Max(n, m_items.Length * 2);
            m_items = new Collider[size];
            m_itemBoxes = new Aabb[size];
            m_itemLeaf = new int[size];
        }
        else
        {
            Array.Clear(m_items);
        }
        for (int i = 0; i < n; i++) m_order[i] = i;
        m_itemCount = n;
        m_nodeCount = 0;
        if (n == 0) return;
        // Leaves are never empty, so n items need at most 2n - 1 nodes. Build takes nodes without
        // checking for room.
        EnsureNodes(2 * n);
        m_nodeCount = 1;
        Build(0, 0, n, -1, 0);
        // Build permutes only m_order; laying the items out in that order makes each leaf's range
        // index m_items directly.
        for (int i = 0; i < n; i++)
        {
            Collider c = m_buildItems[m_order[i]];
            m_items[i] = c;
            m_itemBoxes[i] = c.m_worldBox;
            c.m_treeSlot = i;
            c.m_looseIndex = -1;
        }
        Array.Clear(m_buildItems, 0, n);
    }

    /// <summary>
    /// Makes one node over positions [start, start + count) of m_order, reorders that stretch and
    /// hands each half to a child. Siblings sit at adjacent indices, so only the left one is
    /// stored.
    /// </summary>
    private void Build(int node, int start, int count, int parent, int depth)
    {
        Aabb box = Aabb.Empty, centres = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            Aabb b = m_buildItems[m_order[i]].m_worldBox;
            box = Aabb.Union(box, b);
            if (!b.IsEmpty)
            {
                Vector3 c = b.Center;
                centres = Aabb.Union(centres, new Aabb(c, c));
            }
        }
        ref Node n = ref m_nodes[node];
        n.box = box;
        n.parent = parent;
        if (count <= LeafSize || depth >= MaxDepth)
        {
            n.first = start;
            n.count = count;
            for (int i = start; i < start + count; i++) m_itemLeaf[i] = node;
            return;
        }
        int axis = 0;
        if (!centres.IsEmpty)
        {
            Vector3 ext = centres.max - centres.min;
            // The longest side of the box around the centres, with ties going to the earlier axis:
            // (2, 5, 3) gives 1, (4, 4, 4) gives 0.
            axis = ext.y > ext.x ? (ext.z > ext.y ? 2 : 1) : (ext.z > ext.x ? 2 : 0);
        }
        for (int i = start; i < start + count; i++)
        {
            Aabb b = m_buildItems[m_order[i]].m_worldBox;
            m_keys[i] = b.IsEmpty ? float.MaxValue : b.Center[axis];
        }
        Array.Sort(m_keys, m_order, start, count);
        // Splitting by count, not by position, divides the set even when the centres coincide: 9
        // items give 4 and 5, and the 5 give 2 and 3.
        int half = count / 2;
        int left = m_nodeCount;
        m_nodeCount += 2;
        n.first = left;
        n.count = 0;
        Build(left, start, half, node, depth + 1);
        Build(left + 1, start + half, count - half, node, depth + 1);
    }

    /// <summary>
    /// The three arrays grow together, so the length of m_buildItems speaks for them all. Contents
    /// are not copied, so call it before filling.
    /// </summary>
    private void EnsureBuildRoom(int n)
    {
        if (m_buildItems.Length >= n) return;
        int size = Math.Max(n, m_buildItems.Length * 2);
        m_buildItems = new Collider[size];
        m_order = new int[size];
        m_keys = new float[size];
    }

    private void EnsureNodes(int n)
    {
        if (m_nodes.Length < n) m_nodes = new Node[Math.Max(n, m_nodes.Length * 2)];
    }

    /// <summary>Calls the visitor for every collider whose box the ray enters before maxT (which the visitor may lower), nearer boxes first.</summary>
    public void Ray<TVisitor>(Vector3 o, Vector3 d, ref float maxT, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var ray = new RayBoxQuery(o, d);
        for (int i = 0; i < m_loose.Count; i++)
        {
            Collider c = m_loose[i];
            if (ray.Enters(c.m_worldBox, maxT, out _)) visitor.Visit(c, ref maxT);
        }
        if (m_nodeCount == 0) return;
        int top = 0;
        if (!ray.Enters(m_nodes[0].box, maxT, out float rootT)) return;
        m_stack[top] = 0;
        m_stackT[top++] = rootT;
        while (top > 0)
        {
            top--;
            // The visitor may have lowered maxT since this node was pushed.
            if (m_stackT[top] > maxT) continue;
            ref Node n = ref m_nodes[m_stack[top]];
            if (n.count > 0)
            {
                for (int i = n.first, end = n.first + n.count; i < end; i++)
                {
                    Collider c = m_items[i];
                    if (c != null && ray.Enters(m_itemBoxes[i], maxT, out _)) visitor.Visit(c, ref maxT);
                }
                continue;
            }
            int a = n.first, b = n.first + 1;
            bool hitA = ray.Enters(m_nodes[a].box, maxT, out float ta);
            bool hitB = ray.Enters(m_nodes[b].box, maxT, out float tb);
            if (hitA && hitB)
            {
                // The farther child goes under the nearer, so the nearer is searched first.
                if (ta <= tb)
                {
                    Push(ref top, b, tb);
                    Push(ref top, a, ta);
                }
                else
                {
                    Push(ref top, a, ta);
                    Push(ref top, b, tb);
                }
            }
            else if (hitA)
            {
                Push(ref top, a, ta);
            }
            else if (hitB)
            {
                Push(ref top, b, tb);
            }
        }
    }

    private void Push(ref int top, int node, float t)
    {
        m_stack[top] = node;
        m_stackT[top++] = t;
    }

    /// <summary>Adds every collider whose box meets the given box.</summary>
    public void Overlap(in Aabb query, List<Collider> results)
    {
        // Results are appended without clearing the list. A collider is either loose or in one
        // slot, so it is added once.
        for (int i = 0; i < m_loose.Count; i++)
        {
            if (m_loose[i].m_worldBox.Intersects(query)) results.Add(m_loose[i]);
        }
        if (m_nodeCount == 0) return;
        int top = 0;
        m_stack[top++] = 0;
        while (top > 0)
        {
            ref Node n = ref m_nodes[m_stack[--top]];
            // Boxes are tested on popping, so both children can be pushed unchecked.
            if (!n.box.Intersects(query)) continue;
            if (n.count > 0)
            {
                for (int i = n.first, end = n.first + n.count; i < end; i++)
                {
                    if (m_items[i] != null && m_itemBoxes[i].Intersects(query)) results.Add(m_items[i]);
                }
                continue;
            }
            m_stack[top++] = n.first;
            m_stack[top++] = n.first + 1;
        }
    }

    /// <summary>Every collider in the tree and the waiting list (the brute-force reference of tests and benchmarks).</summary>
    public void All(List<Collider> results)
    {
        for (int i = 0; i < m_itemCount; i++)
        {
            if (m_items[i] != null) results.Add(m_items[i]);
        }
        results.AddRange(m_loose);
    }

    private sealed class OrderComparer : IComparer<Collider>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Collider a, Collider b) => a.m_order.CompareTo(b.m_order);
    }
}
