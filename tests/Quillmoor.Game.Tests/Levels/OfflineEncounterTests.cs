using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.Levels;

/// <summary>One encounter played as a player would: taps on the screen, clicks on the panels.</summary>
public class OfflineEncounterTests
{
    [Fact]
    public void Walking_to_a_rat_answering_and_confirming_removes_it()
    {
        // Character at (5, 1, 2), east of the wall; rats west of it.
        using var level = new OfflineLevel(5, 2, -3, 0, -2, 4, -4, 4);
        var rat = level.Rats[0];

        level.TapWorld(new Vector3(-3, 0, -1.2f));
        level.Host.RunUntil(() => level.Game.gameState == gameStates.Combat, 60 * 20, "the walk to the rat to end in combat");

        Assert.Same(rat, CombatManager.cm!.CurrentEnemy);
        Assert.True(level.ChoiceVisible);
        Assert.All(Enumerable.Range(1, 4), n => Assert.False(string.IsNullOrEmpty(level.AnswerText(n))));
        Assert.Contains(QuestionManager.qm!.CorrectAnswerValue, Enumerable.Range(2, 3).Select(level.AnswerText));

        level.ClickWidget(level.AnswerButton(2));
        Assert.True(level.OutcomeVisible);
        Assert.EndsWith("orrect answer is: " + QuestionManager.qm.CorrectAnswerValue, level.Outcome.questionOutcomeText!.Text, StringComparison.Ordinal);

        level.Host.Input.Tap(KeyCode.Return);
        level.Host.RunFrames(2);
        Assert.False(level.ChoiceVisible || level.OutcomeVisible);
        Assert.True(rat.IsDestroyed);
        Assert.Equal(2, level.Rats.Count);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
    }

    [Fact]
    public void Clicking_a_panel_does_not_walk_the_character()
    {
        using var level = new OfflineLevel(5, 2);
        level.Host.RunFrame(); // the rig settles behind the character
        var target = level.Driver.target;
        var menu = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "Hud").Transform.Children
            .Select(c => c.SceneObject).First(o => o.Name == "MenuButton").GetComponent<UiRect>()!;
        // The menu's corner looks at the sky; moved over the moor, the ground lies behind the button.
        var pixel = Camera.Main!.WorldToScreenPoint(new Vector3(7, 0, 5), 1280, 720).Pixel;
        (menu.Anchor, menu.Pivot, menu.Position) = (Vector2.Zero, new Vector2(0.5f, 0.5f), pixel);
        Assert.True(menu.ComputeScreenRect(1280, 720).Contains(pixel));
        Assert.True(Physics.Raycast(Camera.Main.ScreenPointToRay(pixel), out _, 100), "the ground lies behind the button");

        // Pressed and held over the menu button: the press belongs to the button, not to the ground behind it.
        level.Host.Input.PointerPosition = pixel;
        level.Host.Input.PressMouse();
        level.Host.RunFrame();
        Assert.Equal(target, level.Driver.target);
    }
}
