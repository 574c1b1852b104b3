using System.Numerics;

namespace Quillmoor.Scripts;

/// <summary>
/// The placements of the widgets that players click in the menus and the level, shared by the scene code and
/// by whatever drives the program from outside, so that a moved button moves for both.
/// </summary>
public static class ScreenLayout
{
    public static readonly Vector2 Reference = new(1280, 720);

    // Start menu: a column of buttons above the bottom edge, with the two demonstrations beside Multiplayer.
    public static readonly UiPlacement StartButtons = new(UiFactory.BottomCenter, new Vector2(0, -40), new Vector2(700, 236));
    public static readonly UiPlacement PlayButton = new(UiFactory.TopCenter, Vector2.Zero, new Vector2(320, 64));
    public static readonly UiPlacement MultiplayerButton = new(UiFactory.TopCenter, new Vector2(0, 86), new Vector2(320, 64));
    public static readonly UiPlacement CubeWorldButton = new(UiFactory.TopLeft, new Vector2(0, 86), new Vector2(170, 64));
    public static readonly UiPlacement ProximityButton = new(UiFactory.TopRight, new Vector2(0, 86), new Vector2(170, 64));
    public static readonly UiPlacement QuitButton = new(UiFactory.BottomCenter, Vector2.Zero, new Vector2(320, 64));

    // Multiplayer menu: a form a little below the middle.
    public static readonly UiPlacement MultiplayerForm = new(UiFactory.Center, new Vector2(0, 30), new Vector2(640, 380));
    public const float FormRowHeight = 44;
    public static readonly UiPlacement NameField = new(UiFactory.TopLeft, new Vector2(200, 20), new Vector2(410, FormRowHeight));
    public static readonly UiPlacement AddressField = new(UiFactory.TopLeft, new Vector2(200, 72), new Vector2(410, FormRowHeight));
    public static readonly UiPlacement PortField = new(UiFactory.TopLeft, new Vector2(200, 124), new Vector2(180, FormRowHeight));
    public static readonly UiPlacement NatHelpButton = new(UiFactory.TopLeft, new Vector2(400, 124), new Vector2(210, FormRowHeight));
    public static readonly UiPlacement ListingServerField = new(UiFactory.TopLeft, new Vector2(200, 176), new Vector2(410, FormRowHeight));
    public static readonly UiPlacement HostButton = new(UiFactory.TopLeft, new Vector2(30, 236), new Vector2(280, 64));
    public static readonly UiPlacement ConnectButton = new(UiFactory.TopLeft, new Vector2(330, 236), new Vector2(280, 64));
    public static readonly UiPlacement FindGameButton = new(UiFactory.TopLeft, new Vector2(30, 316), new Vector2(180, 48));
    public static readonly UiPlacement TransportButton = new(UiFactory.TopLeft, new Vector2(230, 316), new Vector2(180, 48));
    public static readonly UiPlacement BackButton = new(UiFactory.TopLeft, new Vector2(430, 316), new Vector2(180, 48));

    // The levels' way back to the start menu, in the top-right corner.
    public static readonly UiPlacement MenuButton = new(UiFactory.TopRight, new Vector2(-16, 16), new Vector2(150, 48));

    // The level's question: a panel of four answers in two rows, then an outcome panel with its Continue button.
    public static readonly UiPlacement ChoicePanel = new(UiFactory.BottomCenter, new Vector2(0, -48), new Vector2(1040, 330));
    public static readonly UiPlacement OutcomePanel = new(UiFactory.BottomCenter, new Vector2(0, -48), new Vector2(1040, 230));
    public static readonly UiPlacement ContinueButton = new(UiFactory.BottomCenter, new Vector2(0, -20), new Vector2(360, 70));

    public const int AnswerCount = 4;

    /// <summary>Answer <paramref name="index"/> (0 to 3) inside the choice panel: left to right, then top to bottom.</summary>
    public static UiPlacement AnswerButton(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, AnswerCount);
        var column = index % 2;
        var row = index / 2;
        return new UiPlacement(UiFactory.TopLeft, new Vector2(15 + column * 510, 112 + row * 106), new Vector2(500, 94));
    }

    /// <summary>The top-left corner on a 1280x720 screen of the last widget in <paramref name="path"/>, each placed in the one before.</summary>
    public static Vector2 TopLeft(params UiPlacement[] path)
    {
        var topLeft = Vector2.Zero;
        var size = Reference;
        foreach (var placement in path)
        {
            topLeft = placement.TopLeftIn(topLeft, size);
            size = placement.Size;
        }
        return topLeft;
    }

    /// <summary>The middle on a 1280x720 screen of the last widget in <paramref name="path"/>.</summary>
    public static Vector2 Center(params UiPlacement[] path) => TopLeft(path) + path[^1].Size / 2;
}
