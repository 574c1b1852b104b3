using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// A small name over a networked character (or any networked object a player owns, such as a flying camera) in its
/// owner's colour, the name the connection notices use, so players tell who is who. The label is a retained widget
/// that follows the character's head on screen each frame; it never takes a press, and it hides behind the camera
/// and wherever the interface is in the way.
/// </summary>
public class PlayerNameLabel : Component
{
    private static readonly Color Backing = new(14, 16, 24, 170);

    /// <summary>Where the label's lower edge sits, in world units above the character's origin: clear of the hat.</summary>
    public float heightAboveOrigin = 2.05f;

    /// <summary>The label's size and font in reference pixels of the 1280x720 layout.</summary>
    public Vector2 size = new(120, 26);
    public float fontSize = 19f;

    /// <summary>Whether the owner sees the label on its own object too; a flying camera's owner is inside it.</summary>
    public bool shownToOwner = true;

    private NetworkBehaviour? _character;
    private SceneObject? _widget;
    private UiRect? _rect;
    private TextLabel? _label;

    internal string Text => _label?.Text ?? "";

    internal Color TextColor => _label?.Color ?? Color.Clear;

    internal bool Shown => _widget?.ActiveSelf ?? false;

    internal Rect ScreenRect => _rect?.ScreenRect ?? default;

    protected override void Created()
    {
        _widget = new SceneObject("NameLabel");
        _widget.Transform.SetParent(Transform, worldPositionStays: false);
        // Anchored to the screen's top left, so the position is simply the pixel, in reference pixels.
        _rect = _widget.AddComponent<UiRect>(r =>
        {
            r.Anchor = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 1f);
            r.Size = size;
        });
        _widget.AddComponent<Panel>(p =>
        {
            p.Background = Backing;
            p.BlocksPointer = false;
        });
        _label = _widget.AddComponent<TextLabel>(t => t.FontSize = fontSize);
        _widget.SetActive(false);
    }

    protected override void Start() => _character = GetComponent<NetworkBehaviour>();

    protected override void LateUpdate()
    {
        if (_widget is null || _rect is null || _label is null)
            return;
        // Until the character is bound to its networked object nobody knows whose it is.
        if (_character?.networkObject is not { } owned || (owned.IsOwner && !shownToOwner))
        {
            _widget.SetActive(false);
            return;
        }
        if (_label.Text.Length == 0)
        {
            _label.Text = PlayerNames.For(owned.OwnerId);
            _label.Color = CharacterTemplates.ColorForPlayer(owned.OwnerId);
        }
        _widget.SetActive(Follow());
    }

    /// <summary>Moves the label over the head on screen; false where it cannot be shown.</summary>
    private bool Follow()
    {
        var camera = Camera.Main;
        if (camera is null)
            return false;
        var width = Screen.Width;
        var height = Screen.Height;
        var (pixel, inFront) = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, heightAboveOrigin, 0), width, height);
        if (!inFront)
            return false;
        var scale = UiRect.ScaleFor(width, height);
        if (scale <= 0)
            return false;
        _rect!.Position = pixel / scale;
        // Measured back rather than assumed, so the label lands on the pixel however the layout maps reference pixels.
        var placed = _rect.ComputeScreenRect(width, height);
        var error = pixel - new Vector2(placed.X + placed.Width / 2, placed.Y + placed.Height);
        if (error.LengthSquared() > 0.25f)
        {
            _rect.Position += error / scale;
            placed = _rect.ComputeScreenRect(width, height);
        }
        return placed.XMax > 0 && placed.X < width && placed.YMax > 0 && placed.Y < height && !CoversInterface(placed);
    }

    /// <summary>Over a panel or a button the label would hide what the player reads or presses.</summary>
    private static bool CoversInterface(Rect rect)
    {
        var ui = EngineRuntime.Current.Ui;
        return ui.IsPointerOverUi(rect.Center)
            || ui.IsPointerOverUi(new Vector2(rect.X, rect.Y)) || ui.IsPointerOverUi(new Vector2(rect.XMax, rect.Y))
            || ui.IsPointerOverUi(new Vector2(rect.X, rect.YMax)) || ui.IsPointerOverUi(new Vector2(rect.XMax, rect.YMax));
    }
}
