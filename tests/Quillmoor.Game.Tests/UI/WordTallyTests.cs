using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.UI;

public class WordTallyTests
{
    [Fact]
    public void The_corner_line_counts_right_of_asked_and_the_run_and_the_pause_panel_lists_each_missed_pair_once()
    {
        using var level = new OfflineLevel(4, 0);
        var tally = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Tally").GetComponent<WordTally>()!;
        Assert.Equal("Words right: 0 of 0    Run: 0", tally.tallyText!.Text);

        // Row 12 is sabiduría / wisdom; direction 1 asks it in English, so the pair must be turned back.
        (int Direction, bool Right, string Line)[] rounds =
        [
            (0, true, "Words right: 1 of 1    Run: 1"),
            (1, false, "Words right: 1 of 2    Run: 0"),
            (0, false, "Words right: 1 of 3    Run: 0"),
            (1, true, "Words right: 2 of 4    Run: 1"),
            (0, true, "Words right: 3 of 5    Run: 2"),
        ];
        foreach (var (direction, right, line) in rounds)
        {
            level.Game.gameState = gameStates.Combat;
            level.Random.Enqueue(11, direction);
            CombatManager.cm!.startCombat(level.Player, level.Rats[0]);
            level.Host.RunFrame();
            var expected = QuestionManager.qm!.CorrectAnswerValue;
            level.ClickWidget(level.AnswerButton(Enumerable.Range(1, 4).First(n => (level.AnswerText(n) == expected) == right)));
            level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
            level.Host.RunFrame();
            Assert.Equal(line, tally.tallyText.Text);
        }

        PausePanelTests.PressEscape(level);
        Assert.Equal("sabiduría  -  wisdom", PausePanelTests.Pause().missedText!.Text);

        // The tally is the run's, not the visit's: back to the menu and into the level again, it is all still there.
        SceneManager.LoadScene(BuildList.StartMenu);
        level.Host.RunFrames(2);
        SceneManager.LoadScene(BuildList.OfflineLevel);
        level.Host.RunFrames(2);
        var again = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Tally").GetComponent<WordTally>()!;
        Assert.NotSame(tally, again);
        Assert.Equal("Words right: 3 of 5    Run: 2", again.tallyText!.Text);
        Assert.Equal("sabiduría  -  wisdom", again.DescribeMissed());
    }
}
