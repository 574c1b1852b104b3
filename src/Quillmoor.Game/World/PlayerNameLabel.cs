using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// A small name over a networked character (or any networked object a player owns, such as a flying camera), the name
/// its player chose (the one the chat and the connection notices use), on a plate edged in the owner's colour, so
/// players tell who is who. The label is a retained widget that follows the object on screen each frame; labels of
/// objects standing close stack rather than merge; it never takes a press, and it hides behind the camera and
/// wherever the interface is in the way.
/// </summary>
public class PlayerNameLabel : Component
{
    internal static readonly Color Backing = new(14, 16, 24, 215);

    /// <summary>The contrast the text keeps on its plate, seen over the brightest ground or sky (WCAG's level for text).</summary>
    public const double ReadableContrast = 4.5;

    // A rough width of an average character as a share of the font size, to give each plate room for its name.
    private const float CharacterWidthShare = 0.6f;

    /// <summary>Where the label's lower edge sits, in world units above the character's origin: clear of the hat.</summary>
    public float heightAboveOrigin = 2.05f;

    /// <summary>The label's size and font in reference pixels of the 1280x720 layout; the width grows with a long name.</summary>
    public Vector2 size = new(120, 26);
    public float fontSize = 19f;

    /// <summary>Whether the owner sees the label on its own object too; a flying camera's owner is inside it.</summary>
    public bool shownToOwner = true;

    private NetworkBehaviour? _character;
    private SceneObject? _widget;
    private UiRect? _rect;
    private Panel? _plate;
    private TextLabel? _label;
    private NameLabelStack? _stack;
    private bool _named;

    internal string Text => _label?.Text ?? "";

    internal Color TextColor => _label?.Color ?? Color.Clear;

    internal Color PlateColor => _plate?.Background ?? Color.Clear;

    internal Color EdgeColor => _plate?.Border ?? Color.Clear;

    internal bool Shown => _widget?.ActiveSelf ?? false;

    internal Rect ScreenRect => _rect?.ScreenRect ?? default;

    internal uint OwnerId => _character?.networkObject?.OwnerId ?? uint.MaxValue;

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
        _plate = _widget.AddComponent<Panel>(p =>
        {
            p.Background = Backing;
            p.BlocksPointer = false;
        });
        _label = _widget.AddComponent<TextLabel>(t => t.FontSize = fontSize);
        _widget.SetActive(false);
    }

    protected override void Start()
    {
        _character = GetComponent<NetworkBehaviour>();
        _stack = NameLabelStack.For(SceneObject.Scene);
        _stack.Add(this);
    }

    protected override void OnDestroyed() => _stack?.Remove(this);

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
        if (!_named)
            Name(owned);
        _stack?.ArrangeOnce();
    }

    /// <summary>The name the session knows the owner by; until the session has the player, a stand-in that is replaced.</summary>
    private void Name(NetworkObject owned)
    {
        var player = owned.Endpoint.FindPlayer(owned.OwnerId);
        _named = player is not null;
        _label!.Text = player is not null ? PlayerNames.For(player) : PlayerNames.For(owned.OwnerId);
        var tunic = CharacterTemplates.ColorForPlayer(owned.OwnerId);
        _label.Color = ReadableOnPlate(tunic);
        _plate!.Border = tunic;
    }

    /// <summary>Where the plate wants to be: centred over the head on screen; false where it cannot be shown.</summary>
    internal bool TryWantedRect(out Rect wanted)
    {
        wanted = default;
        var camera = Camera.Main;
        if (camera is null || _rect is null || _label is null || _character?.networkObject is null || _label.Text.Length == 0)
            return false;
        var width = Screen.Width;
        var height = Screen.Height;
        var scale = UiRect.ScaleFor(width, height);
        if (scale <= 0)
            return false;
        var (pixel, inFront) = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, heightAboveOrigin, 0), width, height);
        if (!inFront)
            return false;
        var textSize = UiRect.ReferenceTextSizeFor(fontSize, width, height);
        var plate = new Vector2(MathF.Max(size.X, _label.Text.Length * textSize * CharacterWidthShare + 20), MathF.Max(size.Y, textSize * 1.35f));
        _rect.Size = plate;
        wanted = new Rect(pixel.X - plate.X * scale / 2, pixel.Y - plate.Y * scale, plate.X * scale, plate.Y * scale);
        return true;
    }

    internal void Hide() => _widget?.SetActive(false);

    /// <summary>Puts the plate at <paramref name="placed"/> (screen pixels) and shows it if it is on screen and clear of the interface.</summary>
    internal void PlaceAt(Rect placed)
    {
        var width = Screen.Width;
        var height = Screen.Height;
        var scale = UiRect.ScaleFor(width, height);
        var pixel = new Vector2(placed.Center.X, placed.YMax);
        _rect!.Position = pixel / scale;
        // Measured back rather than assumed, so the label lands on the pixel however the layout maps reference pixels.
        var landed = _rect.ComputeScreenRect(width, height);
        var error = pixel - new Vector2(landed.X + landed.Width / 2, landed.Y + landed.Height);
        if (error.LengthSquared() > 0.25f)
        {
            _rect.Position += error / scale;
            landed = _rect.ComputeScreenRect(width, height);
        }
        var onScreen = landed.XMax > 0 && landed.X < width && landed.YMax > 0 && landed.Y < height;
        _widget!.SetActive(onScreen && !CoversInterface(landed));
    }

    /// <summary>Over a panel or a button the label would hide what the player reads or presses.</summary>
    private static bool CoversInterface(Rect rect)
    {
        var ui = EngineRuntime.Current.Ui;
        return ui.IsPointerOverUi(rect.Center)
            || ui.IsPointerOverUi(new Vector2(rect.X, rect.Y)) || ui.IsPointerOverUi(new Vector2(rect.XMax, rect.Y))
            || ui.IsPointerOverUi(new Vector2(rect.X, rect.YMax)) || ui.IsPointerOverUi(new Vector2(rect.XMax, rect.YMax));
    }

    /// <summary>
    /// The tunic's colour, lightened toward white just enough to read on the plate wherever it stands: the plate is
    /// see-through, so it is judged over white, where it is lightest.
    /// </summary>
    internal static Color ReadableOnPlate(Color tunic)
    {
        var plate = Over(Backing, Color.White);
        for (var share = 0f; share < 1f; share += 0.05f)
        {
            var tint = Mix(tunic, Color.White, share);
            if (Contrast(tint, plate) >= ReadableContrast)
                return tint;
        }
        return Color.White;
    }

    internal static Color Over(Color top, Color below)
    {
        var alpha = top.A / 255f;
        return new Color(Blend(top.R, below.R, alpha), Blend(top.G, below.G, alpha), Blend(top.B, below.B, alpha));
    }

    private static Color Mix(Color from, Color to, float share) =>
        new(Blend(to.R, from.R, share), Blend(to.G, from.G, share), Blend(to.B, from.B, share));

    private static byte Blend(byte a, byte b, float shareOfA) => (byte)MathF.Round(a * shareOfA + b * (1 - shareOfA));

    /// <summary>The WCAG contrast ratio of two opaque colours, from 1 (alike) to 21 (black on white).</summary>
    internal static double Contrast(Color a, Color b)
    {
        var (lighter, darker) = (Luminance(a), Luminance(b)) is var (x, y) && x > y ? (x, y) : (y, x);
        return (lighter + 0.05) / (darker + 0.05);
    }

    private static double Luminance(Color color) => 0.2126 * Linear(color.R) + 0.7152 * Linear(color.G) + 0.0722 * Linear(color.B);

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
