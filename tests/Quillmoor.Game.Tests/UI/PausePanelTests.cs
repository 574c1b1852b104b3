/*
 * Drives the offline level through its pause panel with simulated key taps and clicks, checking
 * what stands still while it is open and what goes on once it closes. Each test builds and
 * disposes its own OfflineLevel, then toggles the panel by PressEscape, so an odd number of
 * presses leaves it open. Pause and PressEscape are internal because WordTallyTests opens the same
 * panel through them.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.UI;

public class PausePanelTests
{
    /// <summary>
    /// Looks in the scene active at the moment of the call, so a result kept across a scene load
    /// belongs to the old scene. Single throws unless exactly one root object has this name.
    /// </summary>
    internal static PausePanel Pause() =>
        SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Pause").GetComponent<PausePanel>()!;

    internal static void PressEscape(OfflineLevel level)
    {
        level.Host.Input.Tap(KeyCode.Escape);
        level.Host.RunFrame();
    }

    [Fact]
    public void Offline_escape_stops_walking_encounters_music_fades_and_taps_until_escape_again()
    {
        using var level = new OfflineLevel(4, 0);
        var pause = Pause();
        var music = level.Game.backgroundMusic!;
        level.Driver.target = new Vector3(10, 0, 10);
        level.Host.RunFrames(20);

        PressEscape(level);
        Assert.True(pause.pauseContainer!.ActiveInHierarchy);
        var position = level.Player.Transform.Position;
        var volume = music.Volume;
        var target = level.Driver.target;
        // With the game running, this rat would start a combat and the tap would move the target.
        // Sixty frames give both time to show.
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        level.TapWorld(new Vector3(6, 0, 2));
        level.Host.RunFrames(60);
        Assert.Equal(position, level.Player.Transform.Position);
        Assert.Equal(volume, music.Volume);
        Assert.Equal(target, level.Driver.target);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
        Assert.Equal(BuildList.OfflineLevel, SceneManager.ActiveScene.BuildIndex);

        PressEscape(level);
        Assert.False(pause.pauseContainer.ActiveInHierarchy);
        // The rat placed during the pause is still there, so the encounter was held back and not
        // lost.
        level.RunUntilCombat();
        Assert.NotEqual(position, level.Player.Transform.Position);
    }

    [Fact]
    public void Paused_in_combat_the_answer_keys_do_nothing_and_the_question_comes_back_on_resume()
    {
        using var level = new OfflineLevel(4, 0);
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        level.RunUntilCombat();

        PressEscape(level);
        // Counts through the enum, which relies on Alpha1 to Alpha4 having consecutive values.
        for (var key = KeyCode.Alpha1; key <= KeyCode.Alpha4; key++)
            level.Host.Input.Tap(key);
        level.Host.RunFrame();
        Assert.False(level.OutcomeVisible);

        PressEscape(level);
        Assert.True(level.ChoiceVisible);
    }

    [Fact]
    public void The_panels_menu_button_leaves_for_the_start_menu_with_game_time_running()
    {
        using var level = new OfflineLevel(4, 0);
        PressEscape(level);
        var menu = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Pause").GetComponentInChildren<LoadSceneOnClick>()!;

        level.ClickWidget(menu.GetComponent<Button>()!);
        level.Host.RunUntil(() => SceneManager.ActiveScene.BuildIndex == BuildList.StartMenu, 10, "the start menu");
        Assert.Equal(1f, Time.TimeScale);
        // Checks the clock itself as well as the scale, since a time scale of 0 would hold it
        // still.
        var before = Time.TimeSinceStart;
        level.Host.RunFrame();
        Assert.True(Time.TimeSinceStart > before);
    }
}
