/*
 * Finds pairs of collidables whose boxes overlap without comparing every two. Nodes live in one
 * array and link by index: an internal node has two children, a leaf holds a collidable, and
 * Collidable.Leaf stores the leaf's index for removal. Insert and Remove correct the ancestor
 * boxes at once, but Update must run after collidables' boxes change, since FindOverlaps descends
 * by the boxes stored in the nodes. Freed slots form a list that Allocate draws on first. The
 * scratch list and the traversal stack are shared fields, so calls must not overlap or nest.
 */
namespace Kv.Physics.Fixed;

/// <summary>
/// The broad phase: a binary tree of bounding boxes over the collidables. Each update refits the volumes bottom-up;
/// unless <see cref="RefitOnlyBroadPhase"/> is on, a subtree whose volume has grown past twice its size at its last
/// build is rebuilt by median splits. Pair order never depends on the tree's shape: the space sorts its pairs.
/// </summary>
public sealed class BoundingVolumeTree
{
    private struct Node
    {
        public BoundingBox Box;
        public Fix64 BuiltMetric;
        /// <summary>
        /// Index of the parent, -1 at the root; in a freed slot it links to the next free slot
        /// instead.
        /// </summary>
        public int Parent;
        public int Left;
        public int Right;
        public Collidable? Leaf;
    }

    internal interface IOverlapHandler
    {
        /// <summary>
        /// Runs in the middle of a traversal whose pending node indexes wait on the shared stack,
        /// so it must not insert or remove leaves. The first argument is the moving subject, not
        /// necessarily the body with the lower order.
        /// </summary>
        void OnOverlap(Collidable a, Collidable b);
    }

    private Node[] nodes = new Node[64];
    private int nodeCount;
    private int freeHead = -1;
    private int root = -1;
    private readonly List<int> scratchLeaves = new();
    private int[] stack = new int[64];

    /// <summary>While on, updates only refit volumes and never rebuild a grown subtree. Off by default.</summary>
    public bool RefitOnlyBroadPhase { get; set; }

    public int LeafCount { get; private set; }

    /// <summary>Number of subtree rebuilds so far (diagnostics).</summary>
    public long RebuildCount { get; private set; }

    internal void Insert(Collidable collidable)
    {
        int leaf = Allocate();
        nodes[leaf].Leaf = collidable;
        nodes[leaf].Box = collidable.BoundingBox;
        nodes[leaf].BuiltMetric = collidable.BoundingBox.Metric;
        collidable.Leaf = leaf;
        LeafCount++;
        if (root < 0)
        {
            root = leaf;
            nodes[leaf].Parent = -1;
            return;
        }
        BoundingBox box = collidable.BoundingBox;
        int index = root;
        // Goes down to the child whose box would grow least: a growth of 3 on the left against 5
        // on the right picks left, and so does a tie.
        while (nodes[index].Leaf == null)
        {
            int left = nodes[index].Left, right = nodes[index].Right;
            Fix64 costLeft = BoundingBox.Merge(nodes[left].Box, box).Metric - nodes[left].Box.Metric;
            Fix64 costRight = BoundingBox.Merge(nodes[right].Box, box).Metric - nodes[right].Box.Metric;
            index = costLeft <= costRight ? left : right;
        }
        int oldParent = nodes[index].Parent;
        int parent = Allocate();
        nodes[parent].Parent = oldParent;
        nodes[parent].Left = index;
        nodes[parent].Right = leaf;
        nodes[parent].Leaf = null;
        nodes[index].Parent = parent;
        nodes[leaf].Parent = parent;
        if (oldParent < 0)
            root = parent;
        else if (nodes[oldParent].Left == index)
            nodes[oldParent].Left = parent;
        else
            nodes[oldParent].Right = parent;
        for (int i = parent; i >= 0; i = nodes[i].Parent)
        {
            nodes[i].Box = BoundingBox.Merge(nodes[nodes[i].Left].Box, nodes[nodes[i].Right].Box);
            // Only the new node gets a fresh build size; resetting its ancestors' too would hide
            // the growth that makes Refit rebuild them.
            if (i == parent)
                nodes[i].BuiltMetric = nodes[i].Box.Metric;
        }
    }

    internal void Remove(Collidable collidable)
    {
        int leaf = collidable.Leaf;
        // -1 means not in the tree, so a repeated removal does nothing.
        if (leaf < 0)
            return;
        collidable.Leaf = -1;
        LeafCount--;
        int parent = nodes[leaf].Parent;
        Free(leaf);
        if (parent < 0)
        {
            root = -1;
            return;
        }
        // The parent would be left with one child, so the sibling moves up into its place; the
        // links are read before the parent is freed.
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        int grand = nodes[parent].Parent;
        nodes[sibling].Parent = grand;
        if (grand < 0)
            root = sibling;
        else if (nodes[grand].Left == parent)
            nodes[grand].Left = sibling;
        else
            nodes[grand].Right = sibling;
        Free(parent);
        for (int i = grand; i >= 0; i = nodes[i].Parent)
            nodes[i].Box = BoundingBox.Merge(nodes[nodes[i].Left].Box, nodes[nodes[i].Right].Box);
    }

    /// <summary>Takes every leaf's current volume and refits (or, when allowed, rebuilds) the tree.</summary>
    internal void Update()
    {
        if (root >= 0)
            Refit(root);
    }

    private void Refit(int index)
    {
        ref Node node = ref nodes[index];
        if (node.Leaf != null)
        {
            node.Box = node.Leaf.BoundingBox;
            return;
        }
        Refit(node.Left);
        Refit(nodes[index].Right);
        // Looked up again after the recursion, because Allocate replaces the array when it grows
        // it, and an older ref would then write to the abandoned copy.
        node = ref nodes[index];
        node.Box = BoundingBox.Merge(nodes[node.Left].Box, nodes[node.Right].Box);
        // A node built at 10 is rebuilt above 20 but not at exactly 20; a build size of zero does
        // not trigger it.
        if (!RefitOnlyBroadPhase && node.Box.Metric.RawValue > 2 * node.BuiltMetric.RawValue && node.BuiltMetric.RawValue > 0)
            Rebuild(index);
    }

    /// <summary>
    /// Keeps this node's index, so the link from its parent stays valid, and keeps the leaf nodes,
    /// so Collidable.Leaf does too. The leaf boxes are already current, because Refit visits
    /// children first.
    /// </summary>
    private void Rebuild(int index)
    {
        RebuildCount++;
        scratchLeaves.Clear();
        CollectAndFree(nodes[index].Left);
        CollectAndFree(nodes[index].Right);
        int parent = nodes[index].Parent;
        Build(0, scratchLeaves.Count, parent, index);
    }

    private void CollectAndFree(int index)
    {
        if (nodes[index].Leaf != null)
        {
            scratchLeaves.Add(index);
            return;
        }
        // The children are read first because Free overwrites the slot.
        int left = nodes[index].Left, right = nodes[index].Right;
        Free(index);
        CollectAndFree(left);
        CollectAndFree(right);
    }

    /// <summary>Builds the leaves scratch[start..end) under <paramref name="parent"/>; reuses <paramref name="slot"/>
    /// for the subtree's root when the range has more than one leaf.</summary>
    private int Build(int start, int end, int parent, int slot)
    {
        if (end - start == 1)
        {
            int leaf = scratchLeaves[start];
            nodes[leaf].Parent = parent;
            return leaf;
        }
        BoundingBox centres = CentreBox(start, end);
        FixVector3 size = centres.Max - centres.Min;
        // Splits along the axis on which the leaf centres spread widest; ties prefer X, then Y.
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        SortByAxis(start, end, axis);
        // Both halves are non-empty for two or more leaves: 0..5 splits at 2 into two and three
        // leaves. Halving keeps the rebuilt depth near log2 of the leaf count.
        int mid = (start + end) >> 1;
        int index = slot >= 0 ? slot : Allocate();
        nodes[index].Parent = parent;
        nodes[index].Leaf = null;
        int left = Build(start, mid, index, -1);
        int right = Build(mid, end, index, -1);
        nodes[index].Left = left;
        nodes[index].Right = right;
        nodes[index].Box = BoundingBox.Merge(nodes[left].Box, nodes[right].Box);
        nodes[index].BuiltMetric = nodes[index].Box.Metric;
        return index;
    }

    private BoundingBox CentreBox(int start, int end)
    {
        FixVector3 c = nodes[scratchLeaves[start]].Box.Center;
        var box = new BoundingBox(c, c);
        for (int i = start + 1; i < end; i++)
        {
            c = nodes[scratchLeaves[i]].Box.Center;
            box.Min = FixVector3.Min(box.Min, c);
            box.Max = FixVector3.Max(box.Max, c);
        }
        return box;
    }

    /// <summary>
    /// Insertion sort within this range alone, so the other half of a parent's split is untouched;
    /// the cost can grow with the square of the range.
    /// </summary>
    private void SortByAxis(int start, int end, int axis)
    {
        for (int i = start + 1; i < end; i++)
        {
            int item = scratchLeaves[i];
            int j = i - 1;
            while (j >= start && Greater(scratchLeaves[j], item, axis))
            {
                scratchLeaves[j + 1] = scratchLeaves[j];
                j--;
            }
            scratchLeaves[j + 1] = item;
        }
    }

    private bool Greater(int a, int b, int axis)
    {
        FixVector3 ca = nodes[a].Box.Center, cb = nodes[b].Box.Center;
        Fix64 va = axis == 0 ? ca.X : axis == 1 ? ca.Y : ca.Z;
        Fix64 vb = axis == 0 ? cb.X : axis == 1 ? cb.Y : cb.Z;
        if (va != vb)
            return va > vb;
        // Equal coordinates fall back to body order, so the split does not hinge on the order in
        // which the leaves were collected.
        return nodes[a].Leaf!.Body.Order > nodes[b].Leaf!.Body.Order;
    }

    /// <summary>Reports each overlapping leaf pair with at least one moving body once: every moving body's volume
    /// is searched top-down, so resting leaves are never compared with each other and a volume grown by a moving
    /// leaf costs only the path to it.</summary>
    internal void FindOverlaps(List<Body> bodies, IOverlapHandler handler)
    {
        if (root < 0)
            return;
        for (int i = 0; i < bodies.Count; i++)
        {
            Body body = bodies[i];
            if (body.IsMoving && body.Collidable.Leaf >= 0)
                Query(body.Collidable, handler);
        }
    }

    private void Query(Collidable subject, IOverlapHandler handler)
    {
        BoundingBox box = subject.BoundingBox;
        long order = subject.Body.Order;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int index = stack[--top];
            ref Node node = ref nodes[index];
            if (!node.Box.Intersects(box))
                continue;
            if (node.Leaf is { } other)
            {
                // When both bodies move, each one's search meets the other and only the lower
                // order reports: of 3 and 7, 3 does. A resting body is not searched, so the mover
                // reports it whatever the orders.
                if (!ReferenceEquals(other, subject) && (!other.Body.IsMoving || order < other.Body.Order))
                    handler.OnOverlap(subject, other);
                continue;
            }
            if (top + 2 > stack.Length)
                Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = node.Right;
            stack[top++] = node.Left;
        }
    }

    private int Allocate()
    {
        int index;
        if (freeHead >= 0)
        {
            index = freeHead;
            freeHead = nodes[index].Parent;
        }
        else
        {
            if (nodeCount == nodes.Length)
                Array.Resize(ref nodes, nodes.Length * 2);
            index = nodeCount++;
        }
        nodes[index] = new Node { Parent = -1, Left = -1, Right = -1 };
        return index;
    }

    private void Free(int index)
    {
        // Replacing the whole node also drops its reference to the collidable.
        nodes[index] = new Node { Parent = freeHead, Left = -1, Right = -1 };
        freeHead = index;
    }
}
