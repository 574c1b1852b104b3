using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A* over the cells of a <see cref="NavGrid"/> (eight neighbours, no cutting past a blocked corner, octile
/// heuristic), then line-of-sight string pulling down to the corners a walker turns at. Its buffers live as long as
/// the grid keeps its size, so a query allocates nothing.
/// </summary>
internal sealed class GridPathfinder
{
    private const float Diagonal = 1.41421356f;
    private static readonly (int X, int Z, float Cost)[] s_neighbours =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, Diagonal), (1, -1, Diagonal), (-1, 1, Diagonal), (-1, -1, Diagonal),
    ];

    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;
    private int[] _heapNode = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private readonly List<int> _cells = [];

    /// <summary>
    /// Fills <paramref name="corners"/> (x-z) from <paramref name="start"/> to <paramref name="goal"/>; when the goal
    /// cannot be reached, to the reached cell nearest it, and returns false.
    /// </summary>
    public bool FindCorners(NavGrid grid, int startCell, Vector2 start, int goalCell, Vector2 goal, List<Vector2> corners)
    {
        corners.Clear();
        var complete = Search(grid, startCell, goalCell, out var endCell);
        var end = complete ? goal : grid.CellCenter(endCell);
        Pull(grid, start, end, corners);
        Tighten(grid, corners);
        return complete;
    }

    private bool Search(NavGrid grid, int startCell, int goalCell, out int endCell)
    {
        Prepare(grid.CellCount);
        var width = grid.Width;
        var walkable = grid.Walkable;
        var gx = goalCell % width;
        var gz = goalCell / width;
        _heapCount = 0;
        _g[startCell] = 0f;
        _parent[startCell] = -1;
        _seen[startCell] = _stamp;
        var bestCell = startCell;
        var bestH = Heuristic(startCell % width, startCell / width, gx, gz);
        Push(startCell, bestH);
        while (_heapCount > 0)
        {
            var current = Pop();
            if (_closed[current] == _stamp)
                continue;
            _closed[current] = _stamp;
            if (current == goalCell)
            {
                endCell = goalCell;
                CollectCells(goalCell);
                return true;
            }
            var cx = current % width;
            var cz = current / width;
            var h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                bestCell = current;
            }
            var g = _g[current];
            foreach (var (ox, oz, cost) in s_neighbours)
            {
                var nx = cx + ox;
                var nz = cz + oz;
                if (!grid.IsWalkable(nx, nz))
                    continue;
                // A diagonal step needs both cells it squeezes between to be open.
                if (ox != 0 && oz != 0 && (!walkable[cz * width + nx] || !walkable[nz * width + cx]))
                    continue;
                var next = nz * width + nx;
                if (_closed[next] == _stamp)
                    continue;
                var candidate = g + cost;
                if (_seen[next] == _stamp && candidate >= _g[next])
                    continue;
                _seen[next] = _stamp;
                _g[next] = candidate;
                _parent[next] = current;
                var hn = Heuristic(nx, nz, gx, gz);
                // A slight lean towards the goal breaks the many ties of an open grid.
                Push(next, candidate + hn * 1.0001f);
            }
        }
        endCell = bestCell;
        CollectCells(bestCell);
        return false;
    }

    /// <summary>Keeps the start, then each cell centre where the straight line from the last corner would stop being clear, then the end.</summary>
    private void Pull(NavGrid grid, Vector2 start, Vector2 end, List<Vector2> corners)
    {
        corners.Add(start);
        var anchor = start;
        var anchorIndex = 0;
        for (var k = 1; k < _cells.Count; k++)
        {
            var target = k == _cells.Count - 1 ? end : grid.CellCenter(_cells[k]);
            if (grid.LineOfSight(anchor, target))
                continue;
            // The previous cell was still in sight; it becomes the corner. Neighbouring cells always see each other.
            var corner = anchorIndex == k - 1 ? grid.CellCenter(_cells[k]) : grid.CellCenter(_cells[k - 1]);
            var cornerIndex = anchorIndex == k - 1 ? k : k - 1;
            if (cornerIndex == _cells.Count - 1)
                break;
            corners.Add(corner);
            anchor = corner;
            anchorIndex = cornerIndex;
        }
        if (Vector2.DistanceSquared(corners[^1], end) > 0f || corners.Count == 1)
            corners.Add(end);
    }

    /// <summary>
    /// Grid corners sit on cell centres, a little off the taut line. Each turn slides along its outgoing leg as far
    /// as the previous corner still sees it (both new legs stay clear), and goes when its neighbours see each other.
    /// </summary>
    private static void Tighten(NavGrid grid, List<Vector2> corners)
    {
        for (var pass = 0; pass < 3 && corners.Count > 2; pass++)
        {
            var changed = false;
            for (var i = 1; i < corners.Count - 1; i++)
            {
                var previous = corners[i - 1];
                var next = corners[i + 1];
                if (grid.LineOfSight(previous, next))
                {
                    corners.RemoveAt(i--);
                    changed = true;
                    continue;
                }
                // Slide along the outgoing leg while the previous corner sees it, then along the incoming one while the next does.
                changed |= Slide(grid, corners, i, previous, next, anchorIsPrevious: true);
                changed |= Slide(grid, corners, i, next, previous, anchorIsPrevious: false);
            }
            if (!changed)
                break;
        }
    }

    private static bool Slide(NavGrid grid, List<Vector2> corners, int i, Vector2 anchor, Vector2 toward, bool anchorIsPrevious)
    {
        var corner = corners[i];
        float seen = 0f, hidden = 1f;
        for (var step = 0; step < 10; step++)
        {
            var middle = (seen + hidden) * 0.5f;
            var candidate = Vector2.Lerp(corner, toward, middle);
            if (anchorIsPrevious ? grid.LineOfSight(anchor, candidate) : grid.LineOfSight(candidate, anchor))
                seen = middle;
            else
                hidden = middle;
        }
        if (seen <= 0f)
            return false;
        corners[i] = Vector2.Lerp(corner, toward, seen);
        return true;
    }

    private void CollectCells(int endCell)
    {
        _cells.Clear();
        for (var cell = endCell; cell >= 0; cell = _parent[cell])
            _cells.Add(cell);
        _cells.Reverse();
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return dx + dz + (Diagonal - 2f) * Math.Min(dx, dz);
    }

    private void Prepare(int cellCount)
    {
        if (_g.Length != cellCount)
        {
            _g = new float[cellCount];
            _parent = new int[cellCount];
            _seen = new int[cellCount];
            _closed = new int[cellCount];
            _stamp = 0;
        }
        _stamp++;
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
                break;
            _heapNode[i] = _heapNode[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var lastNode = _heapNode[--_heapCount];
        var lastKey = _heapKey[_heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child])
                child++;
            if (_heapKey[child] >= lastKey)
                break;
            _heapNode[i] = _heapNode[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        if (_heapCount > 0)
        {
            _heapNode[i] = lastNode;
            _heapKey[i] = lastKey;
        }
        return top;
    }
}
