/*
 * Checks the running score in the corner of the level and the list of missed words on the pause
 * panel. The tests start combats directly with queued draws, so the word and its direction are
 * known, then answer through the buttons. WordTally supplies both the score line and the missed
 * lines, and the panel's list shows a window of those lines that starts at FirstShown.
 * PausePanelTests lends the helpers that open the panel.
 */
using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.UI;

public class WordTallyTests
{
    private static WordTally Tally() => SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Tally").GetComponent<WordTally>()!;

    /// <summary>Asks about <paramref name="attack"/> (a row of the word list) and answers it right or wrong.</summary>
    private static void AskAndAnswer(OfflineLevel level, int attack, int direction, bool right)
    {
        // Set by hand because the combat is started directly and not by walking into a rat.
        level.Game.gameState = gameStates.Combat;
        // Queued in the order in which a combat draws them: first the zero-based word index, then
        // the direction, where 0 asks in Spanish and 1 in English.
        level.Random.Enqueue(attack, direction);
        CombatManager.cm!.startCombat(level.Player, level.Rats[0]);
        level.Host.RunFrame();
        var expected = QuestionManager.qm!.CorrectAnswerValue;
        // Comparing the match with the wanted verdict lets one search serve both cases: right =
        // true finds the first button with the expected text, right = false the first button with
        // another text.
        level.ClickWidget(level.AnswerButton(Enumerable.Range(1, 4).First(n => (level.AnswerText(n) == expected) == right)));
    }

    [Fact]
    public void The_corner_line_counts_a_question_once_answered_and_the_pause_panel_lists_each_missed_pair_once()
    {
        using var level = new OfflineLevel(4, 0);
        var tally = Tally();
        Assert.Equal("Words right: 0 of 0    Run: 0", tally.tallyText!.Text);

        // Row 12 is sabiduría / wisdom; direction 1 asks it in English, so the pair must be turned back.
        // Each line as it reads while the question is on screen, then once it is answered.
        (int Direction, bool Right, string Asking, string Answered)[] rounds =
        [
            (0, true, "Words right: 0 of 0    Run: 0", "Words right: 1 of 1    Run: 1"),
            (1, false, "Words right: 1 of 1    Run: 1", "Words right: 1 of 2    Run: 0"),
            (0, false, "Words right: 1 of 2    Run: 0", "Words right: 1 of 3    Run: 0"),
            (1, true, "Words right: 1 of 3    Run: 0", "Words right: 2 of 4    Run: 1"),
            (0, true, "Words right: 2 of 4    Run: 1", "Words right: 3 of 5    Run: 2"),
        ];
        foreach (var (direction, right, asking, answered) in rounds)
        {
            level.Game.gameState = gameStates.Combat;
            level.Random.Enqueue(11, direction);
            CombatManager.cm!.startCombat(level.Player, level.Rats[0]);
            // Leaves the question on screen for two frames, so a score that moved on asking, not
            // on answering, would be caught by the next check.
            level.Host.RunFrames(2);
            Assert.Equal(asking, tally.tallyText.Text);
            var expected = QuestionManager.qm!.CorrectAnswerValue;
            level.ClickWidget(level.AnswerButton(Enumerable.Range(1, 4).First(n => (level.AnswerText(n) == expected) == right)));
            Assert.Equal(answered, tally.tallyText.Text);
            level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
            level.Host.RunFrame();
            // Confirming must not count the same answer a second time.
            Assert.Equal(answered, tally.tallyText.Text);
        }

        PausePanelTests.PressEscape(level);
        // Rounds two and three both missed this pair, once in each direction, yet it takes one
        // line with the Spanish first. The unused rows hold empty text.
        Assert.Equal(["sabiduría  -  wisdom", "", ""], PausePanelTests.Pause().missedList!.rows.Take(3).Select(r => r.Text));

        // The tally is the run's, not the visit's: back to the menu and into the level again, it is all still there.
        SceneManager.LoadScene(BuildList.StartMenu);
        level.Host.RunFrames(2);
        SceneManager.LoadScene(BuildList.OfflineLevel);
        level.Host.RunFrames(2);
        var again = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Tally").GetComponent<WordTally>()!;
        // A different component with the same score shows that the counts do not live in the
        // component instance.
        Assert.NotSame(tally, again);
        Assert.Equal("Words right: 3 of 5    Run: 2", again.tallyText!.Text);
        Assert.Equal(["sabiduría  -  wisdom"], again.MissedLines());
    }

    [Fact]
    public void A_missed_list_longer_than_its_rows_scrolls_with_the_wheel_and_the_keys_and_shows_its_bar()
    {
        using var level = new OfflineLevel(4, 0);
        // Fourteen different words missed once each give fourteen lines, three more than the
        // eleven rows can show.
        for (var attack = 0; attack < 14; attack++)
        {
            AskAndAnswer(level, attack, 0, right: false);
            level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
            level.Host.RunFrame();
        }
        PausePanelTests.PressEscape(level);
        var list = PausePanelTests.Pause().missedList!;
        var lines = Tally().MissedLines();
        Assert.Equal(14, lines.Count);
        Assert.Equal(11, list.rows.Count);
        string[] Shown() => [.. list.rows.Select(r => r.Text)];

        Assert.Equal(lines.Take(11), Shown());
        Assert.True(list.scrollTrack!.ActiveSelf, "the bar shows when the list is longer than its rows");
        var thumbTop = list.scrollThumb!.Position.Y;

        // Over the list, one notch down moves one line; the page key goes to the end and no further.
        level.Host.Input.PointerPosition = list.rows[5].SceneObject.GetComponent<UiRect>()!.ScreenRect.Center;
        level.Host.Input.Scroll(-1);
        level.Host.RunFrame();
        Assert.Equal(lines.Skip(1).Take(11), Shown());
        Assert.True(list.scrollThumb.Position.Y > thumbTop, "the bar's thumb moves down with the list");
        level.Host.Input.Tap(KeyCode.PageDown);
        level.Host.RunFrame();
        // The last possible first line is 14 - 11 = 3, so the page key stops there with every row
        // filled.
        Assert.Equal(lines.Skip(3), Shown());
        level.Host.Input.Tap(KeyCode.DownArrow);
        level.Host.RunFrame();
        Assert.Equal(3, list.FirstShown);
        level.Host.Input.Tap(KeyCode.UpArrow);
        level.Host.RunFrame();
        // One press up from the end must give 2. Had the extra press down been stored beyond the
        // limit, this press would only have brought the list back to 3.
        Assert.Equal(2, list.FirstShown);

        // Opened again, the list starts from the latest miss.
        PausePanelTests.PressEscape(level);
        PausePanelTests.PressEscape(level);
        // The list stood at 2 when the panel closed, so a 0 here comes from the reopening.
        Assert.Equal(0, list.FirstShown);
        Assert.Equal(lines[0], list.rows[0].Text);
    }

    [Fact]
    public void A_short_missed_list_has_no_bar_and_does_not_scroll()
    {
        using var level = new OfflineLevel(4, 0);
        PausePanelTests.PressEscape(level);
        var list = PausePanelTests.Pause().missedList!;
        // The notice for an empty list takes the first row, so that row has text although nothing
        // was missed.
        Assert.Equal("No words missed yet.", list.rows[0].Text);
        Assert.False(list.scrollTrack!.ActiveSelf);
        level.Host.Input.Tap(KeyCode.PageDown);
        level.Host.RunFrame();
        Assert.Equal(0, list.FirstShown);
    }
}
