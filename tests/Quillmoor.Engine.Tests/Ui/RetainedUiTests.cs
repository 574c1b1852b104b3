/*
 * Checks the component-based widgets: which one takes a click, a hotkey or the keyboard focus, how
 * a field edits text, and how rectangles and text scale with the screen. The input tests build
 * widgets in a headless host, queue input, run a frame and compare what the listeners counted or
 * collected. The layout tests run no frame and ask UiRect for its numbers directly. Where widgets
 * overlap or take turns in the focus, the order in which a test adds them is part of the case.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Ui;

public class RetainedUiTests
{
    /// <summary>
    /// Zero anchor and pivot make the position the button's corner nearest the screen's origin: at
    /// (10, 10) and scale 1 it covers 10 to 110 across and 10 to 50 down.
    /// </summary>
    private static Button AddButton(string name, Vector2 position, params KeyCode[] hotkeys)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.AddComponent<UiRect>(r =>
        {
            r.Anchor = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.Position = position;
            r.Size = new Vector2(100, 40);
        });
        return sceneObject.AddComponent<Button>(b => b.Hotkeys.AddRange(hotkeys));
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button()
    {
        using var host = new HeadlessHost(_ => { });
        var clicks = 0;
        AddButton("b", new Vector2(10, 10)).OnClick.AddListener(() => clicks++);

        host.Input.Click(new Vector2(50, 30));
        host.RunFrame();
        Assert.Equal(1, clicks);

        // The press lands on the button but the release at (500, 300) does not, so the count stays
        // at 1.
        host.Input.PointerPosition = new Vector2(50, 30);
        host.Input.PressMouse();
        host.RunFrame();
        host.Input.PointerPosition = new Vector2(500, 300);
        host.Input.ReleaseMouse();
        host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_and_fire1_does_not_see_it()
    {
        using var host = new HeadlessHost(_ => { });
        var lower = 0;
        var upper = 0;
        AddButton("lower", new Vector2(10, 10)).OnClick.AddListener(() => lower++);
        AddButton("upper", new Vector2(20, 10)).OnClick.AddListener(() => upper++);
        var fire = new List<bool>();
        new SceneObject("reader").AddComponent<FireReader>(r => r.Seen = fire);

        // x = 60 is within both buttons, 10 to 110 and 20 to 120, and the one added later takes
        // the press.
        host.Input.Click(new Vector2(60, 20));
        host.RunFrame();
        host.Input.Click(new Vector2(600, 400));
        host.RunFrame();

        Assert.Equal((0, 1), (lower, upper));
        // One entry a frame: a button took the first press, while the second, at (600, 400), met
        // no widget and reached Fire1.
        Assert.Equal([false, true], fire);
    }

    [Fact]
    public void Widgets_kept_across_loads_are_drawn_over_the_level_and_take_its_clicks()
    {
        using var host = new HeadlessHost(_ => { });
        var kept = 0;
        var level = 0;
        // The overlay is added first and on the same spot, so going by the order of adding alone
        // the level's button would win.
        var overlay = AddButton("overlay", new Vector2(10, 10));
        overlay.OnClick.AddListener(() => kept++);
        SceneObject.KeepAcrossSceneLoads(overlay.SceneObject);
        AddButton("level", new Vector2(10, 10)).OnClick.AddListener(() => level++);

        host.Input.Click(new Vector2(50, 30));
        host.RunFrame();

        Assert.Equal((1, 0), (kept, level));
        Assert.Same(overlay, host.Runtime.Ui.Widgets()[^1]);
    }

    private sealed class FireReader : Component
    {
        /// <summary>
        /// The test puts its own list here and reads from it what each frame's Update saw.
        /// </summary>
        public List<bool> Seen { get; set; } = [];

        protected override void Update() => Seen.Add(Input.GetButtonDown("Fire1"));
    }

    [Fact]
    public void Hotkeys_click_active_buttons_unless_a_field_has_the_keyboard()
    {
        using var host = new HeadlessHost(_ => { });
        var clicks = 0;
        var button = AddButton("b", new Vector2(10, 10), KeyCode.Alpha1);
        button.OnClick.AddListener(() => clicks++);
        var fieldObject = new SceneObject("field");
        fieldObject.AddComponent<UiRect>(r => { r.Anchor = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = new Vector2(10, 100); });
        var field = fieldObject.AddComponent<InputField>();

        host.Input.Tap(KeyCode.Alpha1);
        host.RunFrame();
        // An inactive button ignores its hotkey, so the second tap leaves the count at 1.
        button.SceneObject.SetActive(false);
        host.Input.Tap(KeyCode.Alpha1);
        host.RunFrame();
        button.SceneObject.SetActive(true);
        Assert.Equal(1, clicks);

        host.Input.Click(new Vector2(20, 110));
        host.RunFrame();
        Assert.True(field.IsFocused);
        // The key and its text go in together, as a keystroke gives both: the focused field takes
        // the character and the hotkey does nothing.
        host.Input.Tap(KeyCode.Alpha1);
        host.Input.Type("1ñ");
        host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal("1ñ", field.Text);
    }

    [Fact]
    public void Tab_moves_the_keyboard_through_buttons_and_fields_and_enter_clicks_the_focused_button()
    {
        using var host = new HeadlessHost(_ => { });
        var clicked = new List<string>();
        var first = AddButton("first", new Vector2(10, 10));
        first.OnClick.AddListener(() => clicked.Add("first"));
        var fieldObject = new SceneObject("field");
        fieldObject.AddComponent<UiRect>(r => { r.Anchor = Vector2.Zero; r.Pivot = Vector2.Zero; r.Position = new Vector2(10, 60); });
        var field = fieldObject.AddComponent<InputField>();
        var idle = AddButton("idle", new Vector2(10, 110));
        idle.Interactable = false;
        // Enter is this button's hotkey, but a button Tab moved to takes the Enter.
        var last = AddButton("last", new Vector2(10, 160), KeyCode.Return);
        last.OnClick.AddListener(() => clicked.Add("last"));
        // Shift is held over the frame that handles the tapped key and let go only afterwards, so
        // the next press starts without it.
        void Press(KeyCode key, bool shift = false)
        {
            if (shift)
                host.Input.Hold(KeyCode.LeftShift);
            host.Input.Tap(key);
            host.RunFrame();
            if (shift)
                host.Input.Release(KeyCode.LeftShift);
        }

        Assert.Null(host.Runtime.Ui.FocusedButton);
        Press(KeyCode.Tab);
        Assert.Same(first, host.Runtime.Ui.FocusedButton);
        Press(KeyCode.Return);
        Assert.Equal(["first"], clicked);
        Press(KeyCode.Tab);
        Assert.True(field.IsFocused);
        Assert.Null(host.Runtime.Ui.FocusedButton);
        host.Input.Type("ab");
        host.RunFrame();
        Assert.Equal("ab", field.Text);
        // The button that cannot be pressed is passed over, and the end wraps round to the start.
        Press(KeyCode.Tab);
        Assert.Same(last, host.Runtime.Ui.FocusedButton);
        Assert.False(field.IsFocused);
        Press(KeyCode.Tab);
        Assert.Same(first, host.Runtime.Ui.FocusedButton);
        Press(KeyCode.Tab, shift: true);
        Assert.Same(last, host.Runtime.Ui.FocusedButton);
        Press(KeyCode.Return);
        // Only one new entry, although the button has both the focus and Enter as its hotkey: the
        // two do not add up to two clicks.
        Assert.Equal(["first", "last"], clicked);

        // The pointer takes over: the focus goes, and Enter is the hotkey's again.
        host.Input.Click(new Vector2(600, 400));
        host.RunFrame();
        Assert.Null(host.Runtime.Ui.FocusedButton);
        Press(KeyCode.Return);
        Assert.Equal(["first", "last", "last"], clicked);
    }

    [Fact]
    public void A_field_edits_ends_on_enter_and_lets_go_on_escape()
    {
        using var host = new HeadlessHost(_ => { });
        var fieldObject = new SceneObject("field");
        fieldObject.AddComponent<UiRect>();
        var field = fieldObject.AddComponent<InputField>(f => f.CharacterLimit = 5);
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        field.Focus();

        // The limit of 5 keeps "127.0", Backspace leaves "127." and Enter reports that text. The
        // single entry in the list shows that Escape does not report a second end.
        host.Input.Type("127.0.0.1");
        host.RunFrame();
        host.Input.Tap(KeyCode.Backspace);
        host.Input.Tap(KeyCode.Return);
        host.RunFrame();
        host.Input.Tap(KeyCode.Escape);
        host.RunFrame();

        Assert.Equal("127.", field.Text);
        Assert.Equal(["127."], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Rectangles_scale_with_the_screen_and_nest_in_their_parents()
    {
        using var host = new HeadlessHost(_ => { });
        var parent = new SceneObject("panel");
        var parentRect = parent.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 1f); r.Pivot = new Vector2(0.5f, 1f); r.Size = new Vector2(400, 200); r.Position = new Vector2(0, -20); });
        var child = new SceneObject("label");
        child.Transform.SetParent(parent.Transform);
        var childRect = child.AddComponent<UiRect>(r => { r.Stretch = true; r.Padding = 10; });

        // At scale 1, x is 1280 / 2 - 400 / 2 = 440 and y is 720 - 20 - 200 = 500. A screen twice
        // as large doubles all four numbers, and the child loses its padding of 10 on every side.
        Assert.Equal(new Rect(440, 500, 400, 200), parentRect.ComputeScreenRect(1280, 720));
        Assert.Equal(new Rect(880, 1000, 800, 400), parentRect.ComputeScreenRect(2560, 1440));
        Assert.Equal(new Rect(450, 510, 380, 180), childRect.ComputeScreenRect(1280, 720));
    }

    /// <summary>
    /// The rows fit a scale that is the smaller of width / 1280 and height / 720. At 800 by 600
    /// that is 0.625, so a size of 18 would give 11.25 pixels and is raised to 14. At 1800 by 600
    /// the height decides: 18 * 600 / 720 = 15. A size of 10 at half scale comes out as 10, not 14,
    /// so the floor does not enlarge text past its own size.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 16, 24, 18, 14f)]
    [InlineData(1280, 720, 16, 24, 18, 18f)]
    [InlineData(1800, 600, 16, 24, 18, 15f)]
    [InlineData(2560, 1440, 16, 24, 18, 36f)]
    [InlineData(640, 360, 16, 24, 10, 10f)]
    public void A_stretched_root_keeps_its_children_on_the_window_corners_and_text_keeps_a_readable_floor(
        int width, int height, float margin, float size, float fontSize, float textPixels)
    {
        using var host = new HeadlessHost(_ => { });
        var root = new SceneObject("root");
        var rootRect = root.AddComponent<UiRect>(r => r.Stretch = true);
        var corner = new SceneObject("corner");
        corner.Transform.SetParent(root.Transform);
        var cornerRect = corner.AddComponent<UiRect>(r => { r.Anchor = new Vector2(1, 0); r.Pivot = new Vector2(1, 0); r.Position = new Vector2(-margin, margin); r.Size = new Vector2(size, size); });
        var scale = UiRect.ScaleFor(width, height);

        Assert.Equal(new Rect(0, 0, width, height), rootRect.ComputeScreenRect(width, height));
        // At 800 by 600 the corner's x is 800 - (16 + 24) * 0.625 = 775, its margin 10 and its
        // side 15.
        Assert.Equal(new Rect(width - (margin + size) * scale, margin * scale, size * scale, size * scale), cornerRect.ComputeScreenRect(width, height));
        Assert.Equal(textPixels, UiRect.TextPixelsFor(fontSize, width, height), 3);
        // This is the size that gives the same pixels once scaled, such as 14 / 0.625 = 22.4.
        Assert.Equal(textPixels / scale, UiRect.ReferenceTextSizeFor(fontSize, width, height), 3);
    }
}
