using System.Numerics;

/// <summary>
/// The cubes of a map a joining player received, placed a share per frame so that even the largest world never stops
/// the frame for long; the overlay shows how far it got. A cube removed while the build is under way is not placed
/// when the build reaches it, and one placed meanwhile is not placed twice, so the world ends as the host's is.
/// </summary>
internal sealed class CubeMapBuild
{
    private List<Vector3> _positions = [];
    private readonly HashSet<Vector3> _removed = [];
    private int _next;

    public int Total => _positions.Count;

    public int Done => _next;

    public bool IsFinished => _next >= _positions.Count;

    /// <summary>The frame that placed the last share.</summary>
    public int LastFrame { get; set; } = -1;

    /// <summary>Queues the positions of a map; the build takes the list over when it has nothing else queued.</summary>
    public void Add(List<Vector3> positions)
    {
        if (_positions.Count == 0)
            _positions = positions;
        else
            _positions.AddRange(positions);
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
        var end = Math.Min(_positions.Count, _next + Math.Max(1, share));
        for (; _next < end; _next++)
        {
            var position = _positions[_next];
            if (_removed.Count == 0 || !_removed.Contains(position))
                place(position);
        }
        if (IsFinished)
        {
            _removed.Clear();
            _positions = [];
            _next = 0;
        }
    }
}
