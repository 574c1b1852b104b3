/*
 * Joins a game hosted elsewhere over TCP and checks that the pause panel opens and closes while
 * time and the player's own character keep going. The test method swaps the shared random source,
 * runs WalkWithThePanelOpen, and restores the source even if an assertion throws. The walk sends a
 * target, opens the panel, waits for the target to return from the host, and then measures
 * movement.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

public class NetworkedPauseTests
{
    [Fact]
    public void In_a_networked_game_the_pause_panel_opens_but_the_shared_world_goes_on()
    {
        // A start drawn beside a rock could leave the chosen walk blocked: the same draws every run.
        var previous = GameRandom.Source;
        GameRandom.Source = new ScriptedRandomSource([], fallbackSeed: 11);
        try
        {
            WalkWithThePanelOpen();
        }
        finally
        {
            GameRandom.Source = previous;
        }
    }

    private static void WalkWithThePanelOpen()
    {
        using var menu = new MenuScene();
        menu.ConnectTo(menu.HostElsewhere(TransportKind.Tcp));
        menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the level with the host's character and this game's own");
        var character = GameManager.gm!.NetworkCharacter!;
        var target = character.Transform.Position + new Vector3(4, 0, 4);
        character.SetTarget(target);

        menu.Host.Input.Tap(KeyCode.Escape);
        menu.Host.RunFrame();
        var pause = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Pause").GetComponent<PausePanel>()!;
        Assert.True(pause.pauseContainer!.ActiveInHierarchy);
        // The target goes round the host and back before the character walks to it.
        var agent = character.GetComponent<NavAgent>()!;
        // Only X and Z are compared, so a destination set at another height still matches. HasPath
        // is tested first, so a destination without a path does not end the wait.
        menu.RunNetworkUntil(() => agent.HasPath && Vector2.Distance(new Vector2(agent.Destination.X, agent.Destination.Z), new Vector2(target.X, target.Z)) < 0.5f, "the character's own target to come back from the host");
        Assert.True(pause.pauseContainer.ActiveInHierarchy);
        // The position is read only now, so that movement during the wait does not count towards
        // the 0.5 needed in the next 30 frames.
        var position = character.Transform.Position;
        menu.Host.RunFrames(30);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameManager.gm.Enabled);
        Assert.True(Vector3.Distance(position, character.Transform.Position) > 0.5f, "the character stopped walking while the panel was open");

        menu.Host.Input.Tap(KeyCode.Escape);
        menu.Host.RunFrame();
        Assert.False(pause.pauseContainer.ActiveInHierarchy);
    }
}
