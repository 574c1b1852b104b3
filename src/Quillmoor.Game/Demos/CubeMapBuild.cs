using System.Numerics;

/// <summary>
/// The cubes of the maps a joining player received, read and placed a share per frame so that even the largest
/// world never stops the frame for long; the overlay shows how far it got. A cube removed while the build is under
/// way is not placed when the build reaches it, and one placed meanwhile is not placed twice, so the world ends as
/// the host's is.
/// </summary>
internal sealed class CubeMapBuild
{
    private readonly Queue<CubeMapReader> _maps = new();
    private readonly HashSet<Vector3> _removed = [];
    private readonly List<Vector3> _share = [];
    private int _total;
    private int _done;

    public int Total => _total;

    public int Done => _done;

    public bool IsFinished => _maps.Count == 0;

    /// <summary>The frame that placed the last share.</summary>
    public int LastFrame { get; set; } = -1;

    /// <summary>Queues a map behind those still being built.</summary>
    public void Add(CubeMapReader map)
    {
        if (map.IsFinished)
            return;
        _maps.Enqueue(map);
        _total += map.Total - map.Done;
    }

    /// <summary>A removal that arrived while the build is under way: the cube is not placed when the build gets there.</summary>
    public void Removed(Vector3 position)
    {
        if (!IsFinished)
            _removed.Add(position);
    }

    /// <summary>Places up to <paramref name="share"/> further cubes; <paramref name="place"/> skips cells already taken.</summary>
    public void Step(int share, Action<Vector3> place)
    {
        var left = Math.Max(1, share);
        while (left > 0 && _maps.TryPeek(out var map))
        {
            _share.Clear();
            var read = map.Read(left, _share);
            left -= read;
            _done += read;
            foreach (var position in _share)
            {
                if (_removed.Count == 0 || !_removed.Contains(position))
                    place(position);
            }
            if (map.IsFinished)
                _maps.Dequeue();
        }
        _share.Clear();
        if (IsFinished)
        {
            _removed.Clear();
            _total = _done = 0;
        }
    }
}
