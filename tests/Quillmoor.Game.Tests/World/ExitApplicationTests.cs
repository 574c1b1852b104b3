/*
 * Clicks the start menu's Quit button with simulated input and checks that the game has quit once
 * that frame has run.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.World;

public class ExitApplicationTests
{
    [Fact]
    public void The_quit_button_of_the_start_menu_ends_the_game_at_the_end_of_its_frame()
    {
        using var host = new HeadlessHost(BuildList.Scenes, BuildList.StartMenu);
        host.RunFrame();
        var quit = host.Runtime.Ui.Widgets().OfType<Button>().Single(b => b.SceneObject.Name == "Quit");
        Assert.NotNull(quit.SceneObject.GetComponent<ExitApplication>());
        Assert.False(host.Runtime.HasQuit);

        // Click takes a screen position, so the button's rectangle is computed for the current
        // screen size and hit at its centre.
        host.Input.Click(quit.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(host.Runtime.ScreenWidth, host.Runtime.ScreenHeight).Center);
        host.RunFrame();
        Assert.True(host.Runtime.HasQuit);
    }
}
