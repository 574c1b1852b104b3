using System.Numerics;

namespace Quillmoor.Engine;

// Ray casts: a walk from cell to cell along the ray through the box of the blocks that hold cubes.
public sealed partial class CubeVolume
{
    /// <summary>
    /// The cell of the cube a hit on this volume struck: the cell behind the face at the hit point. Near an edge the
    /// point is shared by two cells, so the one holding a cube is taken.
    /// </summary>
    public bool TryGetHitCell(in RaycastHit hit, out CubeCell cell)
    {
        var inside = hit.Point - (hit.Normal * 0.5f);
        cell = new CubeCell((int)MathF.Round(inside.X), (int)MathF.Round(inside.Y), (int)MathF.Round(inside.Z));
        if (Contains(cell))
            return true;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dz = -1; dz <= 1; dz++)
                {
                    var near = cell.Offset(dx, dy, dz);
                    if (Contains(near) && IsOnSurfaceOf(hit.Point, near))
                    {
                        cell = near;
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private static bool IsOnSurfaceOf(Vector3 point, CubeCell cell)
    {
        const float Slack = 1e-3f;
        var d = Vector3.Abs(point - cell.ToVector3());
        return d.X <= 0.5f + Slack && d.Y <= 0.5f + Slack && d.Z <= 0.5f + Slack;
    }

    private protected override Bounds RebuildWorldShape(Matrix4x4 localToWorld)
    {
        FreshenChunkBox();
        if (_chunks.Count == 0)
            return Bounds.FromCenterExtents(Vector3.Zero, Vector3.Zero);
        var (low, high) = CellBox();
        return Bounds.FromCenterExtents((low + high) * 0.5f, ((high - low) * 0.5f) + new Vector3(0.5f));
    }

    /// <summary>The centres of the first and last cells of the blocks' box.</summary>
    private (Vector3 Low, Vector3 High) CellBox() =>
        (new CubeCell(_lowChunk.X << ChunkShift, _lowChunk.Y << ChunkShift, _lowChunk.Z << ChunkShift).ToVector3(),
         new CubeCell((_highChunk.X << ChunkShift) + ChunkMask, (_highChunk.Y << ChunkShift) + ChunkMask, (_highChunk.Z << ChunkShift) + ChunkMask).ToVector3());

    private protected override bool IntersectShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        FreshenChunkBox();
        if (Count == 0)
            return false;
        var (low, high) = CellBox();
        var boxLow = low - new Vector3(0.5f);
        var boxHigh = high + new Vector3(0.5f);

        // Where the ray enters and leaves the box, and the axis it enters through.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < boxLow[axis] || o > boxHigh[axis])
                    return false;
                continue;
            }
            var t1 = (boxLow[axis] - o) / d;
            var t2 = (boxHigh[axis] - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }
            exit = MathF.Min(exit, t2);
        }
        if (enter > exit || exit < 0f || enter > maxDistance)
            return false;

        var t = MathF.Max(enter, 0f);
        var start = origin + (direction * t);
        Span<int> cell = stackalloc int[3];
        Span<int> step = stackalloc int[3];
        Span<float> next = stackalloc float[3];
        Span<float> delta = stackalloc float[3];
        for (var axis = 0; axis < 3; axis++)
        {
            var d = direction[axis];
            cell[axis] = Math.Clamp((int)MathF.Floor(start[axis] + 0.5f), (int)low[axis], (int)high[axis]);
            step[axis] = d > 0f ? 1 : d < 0f ? -1 : 0;
            if (step[axis] == 0)
            {
                next[axis] = float.PositiveInfinity;
                delta[axis] = float.PositiveInfinity;
                continue;
            }
            var boundary = cell[axis] + (0.5f * step[axis]);
            next[axis] = (boundary - origin[axis]) / d;
            delta[axis] = 1f / MathF.Abs(d);
        }
        // A ray that starts outside the box enters through a face; one that starts inside has no face yet.
        var faceAxis = enter >= 0f ? enterAxis : -1;
        var chunkKey = new CubeCell(int.MinValue, 0, 0);
        ReadOnlySpan<byte> kinds = default;
        while (true)
        {
            var key = new CubeCell(cell[0] >> ChunkShift, cell[1] >> ChunkShift, cell[2] >> ChunkShift);
            if (key != chunkKey)
            {
                chunkKey = key;
                kinds = ChunkKinds(key).Span;
            }
            if (!kinds.IsEmpty && kinds[IndexInChunk(cell[0], cell[1], cell[2])] != 0)
            {
                if (faceAxis >= 0)
                {
                    distance = t;
                    normal = default;
                    normal[faceAxis] = direction[faceAxis] > 0f ? -1f : 1f;
                    return true;
                }
                // The ray starts in this cube: as with any collider, a ray from inside does not hit it, but one
                // from its surface heading in does.
                if (OnSurfaceHeadingIn(origin, direction, cell, out normal))
                {
                    distance = 0f;
                    return true;
                }
            }
            var axisOut = next[0] < next[1] ? (next[0] < next[2] ? 0 : 2) : (next[1] < next[2] ? 1 : 2);
            t = next[axisOut];
            if (t > maxDistance || t > exit)
                return false;
            cell[axisOut] += step[axisOut];
            if (cell[axisOut] < (int)low[axisOut] || cell[axisOut] > (int)high[axisOut])
                return false;
            next[axisOut] += delta[axisOut];
            faceAxis = axisOut;
        }
    }

    private static bool OnSurfaceHeadingIn(Vector3 origin, Vector3 direction, ReadOnlySpan<int> cell, out Vector3 normal)
    {
        normal = default;
        for (var axis = 0; axis < 3; axis++)
        {
            var offset = origin[axis] - cell[axis];
            if (offset <= -0.5f && direction[axis] > 0f)
            {
                normal[axis] = -1f;
                return true;
            }
            if (offset >= 0.5f && direction[axis] < 0f)
            {
                normal[axis] = 1f;
                return true;
            }
        }
        return false;
    }
}
