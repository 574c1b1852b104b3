/*
 * Finds the nearest collider along a ray without testing them all, using a binary tree of boxes
 * stored in one array and linked by index. CreateProxy returns a leaf's index, which the caller
 * keeps for MoveProxy and DestroyProxy. Inserting or removing a leaf ends in Refit, which climbs
 * to the root restoring balance, heights and enclosing boxes, and Raycast relies on those boxes to
 * skip whole branches. Internal nodes have two children and no Item. Freed slots are chained
 * through Parent and reused.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A dynamic bounding volume hierarchy over colliders: leaves hold slightly enlarged boxes, so small moves need no
/// change to the tree; inserts pick the sibling of least added surface and rotations keep it balanced.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;

    /// <summary>How much a leaf's box is enlarged, so a collider that moves a little stays inside it.</summary>
    public const float Margin = 0.1f;

    /// <summary>
    /// Growing replaces this array, so a ref into it must not be used after AllocateNode; code that
    /// allocates goes back through the index.
    /// </summary>
    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _freeList = Null;
    private int _nodeCount;
    /// <summary>
    /// Scratch space for Raycast, kept between calls to avoid allocating. Both arrays share one
    /// index and grow together, and raycasts on the same tree must not overlap because they would
    /// overwrite each other's entries.
    /// </summary>
    private int[] _stack = new int[64];
    private float[] _stackEntry = new float[64];

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Child1;
        public int Child2;
        public int Height;
        public Collider? Item;

        public readonly bool IsLeaf => Child1 == Null;
    }

    /// <summary>
    /// An empty tree and a tree of one leaf both give 0, since leaves have height 0.
    /// </summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    public int CreateProxy(Bounds tight, Collider item)
    {
        var id = AllocateNode();
        var fat = tight.Expand(Margin);
        _nodes[id].Min = fat.Min;
        _nodes[id].Max = fat.Max;
        _nodes[id].Item = item;
        _nodes[id].Height = 0;
        InsertLeaf(id);
        return id;
    }

    /// <summary>
    /// The leaf must be unlinked first, because FreeNode overwrites the Parent link that RemoveLeaf
    /// follows. The id may be handed out again by the next allocation, so the caller must drop it.
    /// </summary>
    public void DestroyProxy(int id)
    {
        RemoveLeaf(id);
        FreeNode(id);
    }

    /// <summary>Moves a leaf to new bounds; a no-op while they still fit in its enlarged box.</summary>
    public void MoveProxy(int id, Bounds tight)
    {
        ref var node = ref _nodes[id];
        if (Contains(node.Min, node.Max, tight.Min, tight.Max))
            return;
        // The leaf is unlinked but not freed, so its id and Item survive the move. Reinserting it,
        // rather than stretching boxes in place, lets it find a better sibling.
        RemoveLeaf(id);
        var fat = tight.Expand(Margin);
        _nodes[id].Min = fat.Min;
        _nodes[id].Max = fat.Max;
        InsertLeaf(id);
    }

    /// <summary>The nearest hittable collider along the ray; children are visited nearest first and pruned by the best hit so far.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float bestDistance, out Vector3 bestNormal, out Collider? bestCollider)
    {
        // The best distance starts at the ray's limit and only shrinks, so it serves as the cutoff
        // for boxes and colliders alike. On a miss it still holds maxDistance.
        bestDistance = maxDistance;
        bestNormal = default;
        bestCollider = null;
        if (_root == Null)
            return false;
        var inverse = new Vector3(Bounds.SafeInverse(direction.X), Bounds.SafeInverse(direction.Y), Bounds.SafeInverse(direction.Z));
        if (!RayBox(_nodes[_root].Min, _nodes[_root].Max, origin, inverse, bestDistance, out var rootEntry))
            return false;
        var count = 0;
        Push(ref count, _root, rootEntry);
        while (count > 0)
        {
            count--;
            var index = _stack[count];
            // A closer hit may have been found after this node was pushed, so its entry distance
            // is checked again.
            if (_stackEntry[count] > bestDistance)
                continue;
            ref var node = ref _nodes[index];
            if (node.IsLeaf)
            {
                var collider = node.Item!;
                // The null test lets a first hit at exactly maxDistance count; after that only a
                // strictly nearer hit wins, so the first of two equal hits is kept.
                if (collider.IsHittable && collider.Intersect(origin, direction, bestDistance, out var distance, out var normal)
                    && (bestCollider is null || distance < bestDistance))
                {
                    bestDistance = distance;
                    bestNormal = normal;
                    bestCollider = collider;
                }
                continue;
            }
            var c1 = node.Child1;
            var c2 = node.Child2;
            var hit1 = RayBox(_nodes[c1].Min, _nodes[c1].Max, origin, inverse, bestDistance, out var entry1);
            var hit2 = RayBox(_nodes[c2].Min, _nodes[c2].Max, origin, inverse, bestDistance, out var entry2);
            // Push the farther child first so the nearer one is popped first.
            if (hit1 && hit2)
            {
                if (entry1 <= entry2)
                {
                    Push(ref count, c2, entry2);
                    Push(ref count, c1, entry1);
                }
                else
                {
                    Push(ref count, c1, entry1);
                    Push(ref count, c2, entry2);
                }
            }
            else if (hit1)
            {
                Push(ref count, c1, entry1);
            }
            else if (hit2)
            {
                Push(ref count, c2, entry2);
            }
        }
        return bestCollider is not null;
    }

    private void Push(ref int count, int node, float entry)
    {
        if (count == _stack.Length)
        {
            Array.Resize(ref _stack, count * 2);
            Array.Resize(ref _stackEntry, count * 2);
        }
        _stack[count] = node;
        _stackEntry[count] = entry;
        count++;
    }

    /// <summary>
    /// Slab test: the ray is inside the box from the last axis it enters to the first it leaves.
    /// With x from 2 to 4, origin 0 and inverse 1, the x slab spans 2 to 4; a negative direction
    /// swaps the two, hence the Min and Max. Entry is at least 0, so an origin inside the box
    /// enters at 0 and a box behind fails because its exit is negative.
    /// </summary>
    private static bool RayBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float maxDistance, out float entry)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        entry = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return entry <= exit;
    }

    private static bool Contains(Vector3 outerMin, Vector3 outerMax, Vector3 innerMin, Vector3 innerMax) =>
        innerMin.X >= outerMin.X && innerMin.Y >= outerMin.Y && innerMin.Z >= outerMin.Z
        && innerMax.X <= outerMax.X && innerMax.Y <= outerMax.Y && innerMax.Z <= outerMax.Z;

    /// <summary>
    /// Half the surface area plus a small share of the edge lengths: size (1, 2, 3) gives 11 +
    /// 0.006. The edge term still ranks boxes whose area is zero because two of their sides are.
    /// </summary>
    private static float Cost(Vector3 min, Vector3 max)
    {
        var size = max - min;
        return size.X * size.Y + size.Y * size.Z + size.Z * size.X + 1e-3f * (size.X + size.Y + size.Z);
    }

    private int AllocateNode()
    {
        // With no free slot, one new slot is put on the free list, so the code below takes its id
        // the same way in both cases.
        if (_freeList == Null)
        {
            if (_nodeCount == _nodes.Length)
                Array.Resize(ref _nodes, _nodes.Length * 2);
            _nodes[_nodeCount].Parent = _freeList;
            _freeList = _nodeCount;
            _nodeCount++;
        }
        var id = _freeList;
        _freeList = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0 };
        return id;
    }

    private void FreeNode(int id)
    {
        // Replacing the whole node also drops its reference to the collider.
        _nodes[id] = new Node { Parent = _freeList, Child1 = Null, Child2 = Null, Height = -1 };
        _freeList = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Walk down to the sibling whose union with the leaf adds the least surface.
        var leafMin = _nodes[leaf].Min;
        var leafMax = _nodes[leaf].Max;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var node = ref _nodes[index];
            var area = Cost(node.Min, node.Max);
            var combinedArea = Cost(Vector3.Min(node.Min, leafMin), Vector3.Max(node.Max, leafMax));
            // Stopping here makes a new parent around this node and the leaf. Going down enlarges
            // this node whichever child is taken, so both children carry that growth as
            // inheritance. With area 10 and combined area 12, stopping costs 24 and inheritance is
            // 4; a child costing 6 totals 10, so the walk goes on.
            var cost = 2f * combinedArea;
            var inheritance = 2f * (combinedArea - area);
            var cost1 = ChildCost(node.Child1, leafMin, leafMax) + inheritance;
            var cost2 = ChildCost(node.Child2, leafMin, leafMax) + inheritance;
            if (cost < cost1 && cost < cost2)
                break;
            index = cost1 < cost2 ? node.Child1 : node.Child2;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        // Leaves cannot hold children, so a new internal node takes the sibling's place and holds
        // both. The old parent's link must be redirected to it, or the root when there was none.
        var newParent = AllocateNode();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector3.Min(leafMin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(leafMax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            _root = newParent;
        }
        else if (_nodes[oldParent].Child1 == sibling)
        {
            _nodes[oldParent].Child1 = newParent;
        }
        else
        {
            _nodes[oldParent].Child2 = newParent;
        }

        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// Pairing with a leaf needs a new box of the full combined size, while an internal child only
    /// grows, so just its increase is counted.
    /// </summary>
    private float ChildCost(int child, Vector3 leafMin, Vector3 leafMax)
    {
        ref var node = ref _nodes[child];
        var combined = Cost(Vector3.Min(node.Min, leafMin), Vector3.Max(node.Max, leafMax));
        return node.IsLeaf ? combined : combined - Cost(node.Min, node.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        // An internal node must have two children, so the parent goes away with the leaf and the
        // sibling moves up into its place.
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            FreeNode(parent);
            return;
        }
        if (_nodes[grandParent].Child1 == parent)
            _nodes[grandParent].Child1 = sibling;
        else
            _nodes[grandParent].Child2 = sibling;
        _nodes[sibling].Parent = grandParent;
        FreeNode(parent);
        Refit(grandParent);
    }

    /// <summary>Walks up from <paramref name="index"/>, balancing and recomputing boxes and heights.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            // Balance may put another node at this position, so the refit goes on from the index
            // it returns. Children are already correct at this point because the walk runs
            // upwards.
            index = Balance(index);
            var c1 = _nodes[index].Child1;
            var c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Min = Vector3.Min(_nodes[c1].Min, _nodes[c2].Min);
            _nodes[index].Max = Vector3.Max(_nodes[c1].Max, _nodes[c2].Max);
            index = _nodes[index].Parent;
        }
    }

    /// <summary>Rotates the taller grandchild side up when the children of <paramref name="iA"/> differ in height by more than one.</summary>
    private int Balance(int iA)
    {
        // Below height 2 both children are leaves and nothing can rotate. Past the checks that
        // follow, the taller child has height 2 or more, so RotateUp can rely on it having
        // children.
        if (_nodes[iA].IsLeaf || _nodes[iA].Height < 2)
            return iA;
        var iB = _nodes[iA].Child1;
        var iC = _nodes[iA].Child2;
        var balance = _nodes[iC].Height - _nodes[iB].Height;
        if (balance > 1)
            return RotateUp(iA, iC, iB, childIsSecond: true);
        if (balance < -1)
            return RotateUp(iA, iB, iC, childIsSecond: false);
        return iA;
    }

    /// <summary>Makes <paramref name="iUp"/> (a child of <paramref name="iA"/>) take A's place; A keeps <paramref name="iOther"/> and the lower of Up's children.</summary>
    private int RotateUp(int iA, int iUp, int iOther, bool childIsSecond)
    {
        var iF = _nodes[iUp].Child1;
        var iG = _nodes[iUp].Child2;

        _nodes[iUp].Child1 = iA;
        // A's old parent must be copied before A is linked under Up, as it is needed to redirect
        // the link from above.
        _nodes[iUp].Parent = _nodes[iA].Parent;
        _nodes[iA].Parent = iUp;
        var upParent = _nodes[iUp].Parent;
        if (upParent == Null)
            _root = iUp;
        else if (_nodes[upParent].Child1 == iA)
            _nodes[upParent].Child1 = iUp;
        else
            _nodes[upParent].Child2 = iUp;

        int keep, give;
        // Keeping the taller grandchild near the top is what lowers the tree. With Other at 1 and
        // Up's children at 2 and 1, A had height 4; afterwards A has 2 and Up 3. On a tie Child2
        // is kept.
        if (_nodes[iF].Height > _nodes[iG].Height)
        {
            keep = iF;
            give = iG;
        }
        else
        {
            keep = iG;
            give = iF;
        }
        _nodes[iUp].Child2 = keep;
        if (childIsSecond)
            _nodes[iA].Child2 = give;
        else
            _nodes[iA].Child1 = give;
        _nodes[give].Parent = iA;

        // A is now below Up, so its box and height must be computed first; Up's are built from
        // them.
        _nodes[iA].Min = Vector3.Min(_nodes[iOther].Min, _nodes[give].Min);
        _nodes[iA].Max = Vector3.Max(_nodes[iOther].Max, _nodes[give].Max);
        _nodes[iA].Height = 1 + Math.Max(_nodes[iOther].Height, _nodes[give].Height);
        _nodes[iUp].Min = Vector3.Min(_nodes[iA].Min, _nodes[keep].Min);
        _nodes[iUp].Max = Vector3.Max(_nodes[iA].Max, _nodes[keep].Max);
        _nodes[iUp].Height = 1 + Math.Max(_nodes[iA].Height, _nodes[keep].Height);
        return iUp;
    }
}
