using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The pause panel's list of missed words: one line per row, and when there are more lines than rows, the mouse
/// wheel over the list and the arrow and page keys scroll it, with a bar at its side that shows where the rows are.
/// </summary>
public class MissedWordsList : Component
{
    public List<TextLabel> rows = [];

    /// <summary>The bar's track, shown only when the list is longer than its rows.</summary>
    public SceneObject? scrollTrack;

    public UiRect? scrollThumb;

    private IReadOnlyList<string> _lines = [];
    private UiRect? _area;

    /// <summary>The index of the line in the first row.</summary>
    public int FirstShown { get; private set; }

    public int LineCount => _lines.Count;

    protected override void Start() => _area = GetComponent<UiRect>();

    /// <summary>Fills the rows from the top of <paramref name="lines"/>.</summary>
    public void Show(IReadOnlyList<string> lines)
    {
        _lines = lines;
        FirstShown = 0;
        Layout();
    }

    public void ScrollBy(int lines)
    {
        FirstShown = Math.Clamp(FirstShown + lines, 0, LastFirst);
        Layout();
    }

    private int LastFirst => Math.Max(0, _lines.Count - rows.Count);

    protected override void Update()
    {
        if (LastFirst == 0)
            return;
        var step = 0;
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && (_area?.ScreenRect.Contains(Input.MousePosition) ?? true))
            step -= Math.Sign(wheel) * Math.Max(1, (int)MathF.Round(MathF.Abs(wheel)));
        if (Input.GetKeyDown(KeyCode.DownArrow))
            step++;
        if (Input.GetKeyDown(KeyCode.UpArrow))
            step--;
        if (Input.GetKeyDown(KeyCode.PageDown))
            step += rows.Count;
        if (Input.GetKeyDown(KeyCode.PageUp))
            step -= rows.Count;
        if (step != 0)
            ScrollBy(step);
    }

    private void Layout()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var line = FirstShown + i;
            rows[i].Text = line < _lines.Count ? _lines[line] : "";
        }
        var scrolls = LastFirst > 0;
        scrollTrack?.SetActive(scrolls);
        if (!scrolls || scrollThumb is null || scrollTrack?.GetComponent<UiRect>() is not { } track)
            return;
        // The thumb is to the track what the rows are to the whole list.
        var height = track.Size.Y * rows.Count / _lines.Count;
        scrollThumb.Size = new(track.Size.X, height);
        scrollThumb.Position = new(0, (track.Size.Y - height) * FirstShown / LastFirst);
    }
}
