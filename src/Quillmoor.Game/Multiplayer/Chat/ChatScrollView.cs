using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The scroll area of the chat window: lays out the labels under <see cref="content"/> from the bottom up, newest
/// last, shows only those that fit, follows the newest line when one arrives, and scrolls back with the mouse wheel.
/// </summary>
public class ChatScrollView : Component
{
    // A rough width of an average character as a share of the font size, to guess how many rows a line wraps to.
    private const float CharacterWidthShare = 0.48f;

    public Transform? content;

    /// <summary>Height of one row of text, in reference pixels.</summary>
    public float lineHeight = 22f;

    public float fontSize = 17f;

    public float padding = 6f;

    /// <summary>Most rows one line takes before its label shrinks the text to fit.</summary>
    public int maxRowsPerLine = 4;

    private UiRect? _area;
    private float _scrolledBack;
    private int _seenCount;
    private Transform? _seenNewest;

    /// <summary>How far the view is scrolled back from the newest line, in reference pixels.</summary>
    internal float ScrolledBack => _scrolledBack;

    protected override void Start() => _area = GetComponent<UiRect>();

    protected override void LateUpdate()
    {
        if (content is null || _area is null)
            return;
        var lines = content.Children;
        var newest = lines.Count > 0 ? lines[^1] : null;
        if (lines.Count != _seenCount || newest != _seenNewest)
        {
            _scrolledBack = 0;
            _seenCount = lines.Count;
            _seenNewest = newest;
        }
        var width = _area.Size.X - 2 * padding;
        var bottom = _area.Size.Y - padding;
        // A small window keeps the text at its readable floor, so the rows grow in reference pixels to hold it.
        var textSize = UiRect.ReferenceTextSizeFor(fontSize, Screen.Width, Screen.Height);
        var rowHeight = fontSize > 0 ? lineHeight * textSize / fontSize : lineHeight;
        var total = 0f;
        for (var i = 0; i < lines.Count; i++)
            total += HeightOf(lines[i], width, textSize, rowHeight);
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && _area.ScreenRect.Contains(Input.MousePosition))
            _scrolledBack += wheel * rowHeight;
        _scrolledBack = Math.Clamp(_scrolledBack, 0, MathF.Max(0, total - (bottom - padding)));

        // Newest at the bottom; a line only partly in the area is hidden, as nothing clips it.
        var lowerEdge = bottom + _scrolledBack;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            var line = lines[i];
            var height = HeightOf(line, width, textSize, rowHeight);
            var top = lowerEdge - height;
            var shown = top >= padding - 0.5f && lowerEdge <= bottom + 0.5f;
            if (line.SceneObject.GetComponent<UiRect>() is { } rect)
            {
                rect.Anchor = Vector2.Zero;
                rect.Pivot = Vector2.Zero;
                rect.Position = new Vector2(padding, top);
                rect.Size = new Vector2(width, height);
            }
            line.SceneObject.SetActive(shown);
            lowerEdge = top;
        }
    }

    private float HeightOf(Transform line, float width, float textSize, float rowHeight)
    {
        var text = line.SceneObject.GetComponent<TextLabel>()?.Text ?? "";
        var perRow = MathF.Max(1, MathF.Floor(width / (textSize * CharacterWidthShare)));
        var rows = Math.Clamp((int)MathF.Ceiling(text.Length / perRow), 1, maxRowsPerLine);
        return rows * rowHeight;
    }
}
