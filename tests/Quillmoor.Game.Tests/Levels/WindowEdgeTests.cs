/*
 * Opens scenes on a headless host at several window sizes and compares the widgets' computed
 * screen rectangles with the window's edges, centre and scale. Open builds the host and sets the
 * size; RectOf, or a walk over the active widgets, then reads rectangles through
 * EngineRuntime.Current, so a host must be open before either is used. The chat test takes its
 * host from a ChatGame instead and measures rows against the text size.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Levels;

/// <summary>The interface keeps to the window's edges and corners at any size and shape, and its text stays readable.</summary>
public class WindowEdgeTests
{
    public static TheoryData<int, int> Windows() => new() { { 800, 600 }, { 1280, 720 }, { 1800, 600 } };

    private static Rect RectOf(string name, int width, int height)
    {
        // Single throws when no collected widget, or more than one, has the name, so a name must
        // be unique among the active widgets.
        var widgets = new List<UiRect>();
        EngineRuntime.Current.Scenes.CollectActive(widgets);
        return widgets.Single(w => w.SceneObject.Name == name).ComputeScreenRect(width, height);
    }

    private static HeadlessHost Open(int scene, int width, int height)
    {
        var host = new HeadlessHost(BuildList.Scenes, scene);
        host.Runtime.ScreenWidth = width;
        host.Runtime.ScreenHeight = height;
        host.RunFrames(2);
        return host;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_levels_corner_widgets_sit_in_the_windows_corners_and_the_pause_dims_all_of_it(int width, int height)
    {
        using var host = Open(BuildList.OfflineLevel, width, height);
        var scale = UiRect.ScaleFor(width, height);

        var menu = RectOf("MenuButton", width, height);
        // Margins scale with the window: at a scale of 1.5 the 16 becomes 24 pixels. The half
        // pixel of tolerance absorbs rounding.
        Assert.Equal(width - 16 * scale, menu.XMax, 0.5f);
        Assert.Equal(16 * scale, menu.Y, 0.5f);
        var hint = RectOf("Hint", width, height);
        Assert.Equal(16 * scale, hint.X, 0.5f);
        Assert.Equal(height - 4 * scale, hint.YMax, 0.5f);
        var tally = RectOf("TallyText", width, height);
        Assert.Equal(width - 16 * scale, tally.XMax, 0.5f);
        Assert.Equal(height - 12 * scale, tally.YMax, 0.5f);
        var title = RectOf("MainText", width, height);
        Assert.Equal(width / 2f, title.Center.X, 0.5f);
        Assert.Equal(18 * scale, title.Y, 0.5f);

        host.Input.Tap(KeyCode.Escape);
        host.RunFrame();
        Assert.Equal(new Rect(0, 0, width, height), RectOf("PauseOverlay", width, height));
        var box = RectOf("PauseBox", width, height);
        Assert.Equal(new Vector2(width / 2f, height / 2f), box.Center);
    }

    [Theory]
    [InlineData(BuildList.StartMenu)]
    [InlineData(BuildList.OfflineLevel)]
    [InlineData(BuildList.MultiplayerMenu)]
    [InlineData(BuildList.CubeWorldMenu)]
    public void Every_widget_of_a_scene_is_inside_the_window_at_every_size(int scene)
    {
        foreach (var (width, height) in new[] { (800, 600), (1280, 720), (1800, 600) })
        {
            using var host = Open(scene, width, height);
            var window = new Rect(0, 0, width, height);
            var widgets = new List<UiRect>();
            EngineRuntime.Current.Scenes.CollectActive(widgets);
            foreach (var widget in widgets)
            {
                var rect = widget.ComputeScreenRect(width, height);
                // Half a pixel of overhang passes on each side: in a window 1280 wide, a right
                // edge at 1280.4 is accepted and one at 1280.6 is not.
                Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f,
                    $"{widget.SceneObject.Name} at {rect} leaves the {width}x{height} window {window}");
            }
        }
    }

    [Fact]
    public void The_chat_rows_grow_with_the_text_floor_so_lines_never_overlap()
    {
        using var game = new Chat.ChatGame();
        game.Menu.Host.Runtime.ScreenWidth = 800;
        game.Menu.Host.Runtime.ScreenHeight = 600;
        game.TypeLine("first");
        game.TypeLine("second");
        game.Menu.RunNetworkUntil(() => Chat.ChatGame.Window!.Lines.Count == 2, "both lines in the window");
        game.Menu.Host.RunFrame();

        var labels = Chat.ChatGame.Window!.contentTransform!.Children.Select(c => c.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(800, 600)).ToArray();
        var textPixels = UiRect.TextPixelsFor(ChatWindowTemplate.LineFontSize, 800, 600);
        // At 800x600 the line font size falls to the floor, so the height check below is made
        // against the minimum text size and not a scaled one.
        Assert.Equal(UiRect.MinimumTextPixels, textPixels);
        Assert.All(labels, rect => Assert.True(rect.Height >= textPixels, $"a row {rect.Height} px tall holds {textPixels} px text"));
        // The first line's row must end at or above the top of the second's, give or take half a
        // pixel.
        Assert.True(labels[0].YMax <= labels[1].Y + 0.5f, $"the rows {labels[0]} and {labels[1]} overlap");
    }
}
