using System.Runtime.CompilerServices;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The name labels of one scene, kept apart on screen: once a frame every label asks for its place over its character's
/// head, and a label that would cover one lower on the screen (a character nearer the camera) moves up above it, so
/// two characters standing close show two plates, one over the other.
/// </summary>
internal sealed class NameLabelStack
{
    /// <summary>Screen pixels between two stacked plates.</summary>
    public const float Gap = 2f;

    // Per scene, so two runtimes never share labels; the table lets a scene and its stack go together.
    private static readonly ConditionalWeakTable<Scene, NameLabelStack> s_byScene = new();

    // Lowest on the screen first: it keeps its place, the ones behind it make room. Made once, as it sorts every frame.
    private static readonly Comparer<(PlayerNameLabel Label, Rect Wanted)> s_lowestFirst = Comparer<(PlayerNameLabel Label, Rect Wanted)>.Create((a, b) =>
        b.Wanted.YMax != a.Wanted.YMax ? b.Wanted.YMax.CompareTo(a.Wanted.YMax) : a.Label.OwnerId.CompareTo(b.Label.OwnerId));

    private readonly List<PlayerNameLabel> _labels = [];
    private readonly List<(PlayerNameLabel Label, Rect Wanted)> _wanted = [];
    private readonly List<Rect> _placed = [];
    private int _arrangedFrame = -1;

    public static NameLabelStack For(Scene scene) => s_byScene.GetValue(scene, _ => new NameLabelStack());

    public void Add(PlayerNameLabel label)
    {
        if (!_labels.Contains(label))
            _labels.Add(label);
    }

    public void Remove(PlayerNameLabel label) => _labels.Remove(label);

    /// <summary>Places every label of the scene, the first time a label asks in a frame.</summary>
    public void ArrangeOnce()
    {
        if (_arrangedFrame == Time.FrameCount)
            return;
        _arrangedFrame = Time.FrameCount;
        _wanted.Clear();
        foreach (var label in _labels)
        {
            if (label.TryWantedRect(out var wanted))
                _wanted.Add((label, wanted));
            else
                label.Hide();
        }
        _wanted.Sort(s_lowestFirst);
        _placed.Clear();
        foreach (var (label, wanted) in _wanted)
        {
            var rect = Place(wanted, _placed);
            _placed.Add(rect);
            label.PlaceAt(rect);
        }
    }

    /// <summary>
    /// Where a plate that wants <paramref name="wanted"/> goes, given the plates placed before it (lower on the screen):
    /// up above every one it would cover. Each move goes strictly up, so the loop ends however the plates crowd:
    /// a move that rounding would leave where it was counts as clear.
    /// </summary>
    internal static Rect Place(Rect wanted, List<Rect> placed)
    {
        var rect = wanted;
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var other in placed)
            {
                var overlap = rect.Intersect(new Rect(other.X - Gap, other.Y - Gap, other.Width + 2 * Gap, other.Height + 2 * Gap));
                var above = other.Y - Gap - rect.Height;
                if (overlap is { Width: > 0, Height: > 0 } && above < rect.Y)
                {
                    rect = new Rect(rect.X, above, rect.Width, rect.Height);
                    moved = true;
                }
            }
        }
        return rect;
    }
}
