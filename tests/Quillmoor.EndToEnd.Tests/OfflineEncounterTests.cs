using Quillmoor.EndToEnd.Tests.Support;
using Quillmoor.Scripts;

namespace Quillmoor.EndToEnd.Tests;

/// <summary>
/// The real program under Xvfb, played through real input: from the start menu into the level, to a
/// rat found by its colour, through the question and the outcome (in its colour and with its mark), back to exploration.
/// Positions follow the 1280x720 layout of the menu and the level.
/// </summary>
public class OfflineEncounterTests
{
    private static readonly (int X, int Y) Play = ScreenPoints.Center(ScreenLayout.StartButtons, ScreenLayout.PlayButton);
    private static readonly (int X, int Y) PlayCorner = ScreenPoints.TopLeft(ScreenLayout.StartButtons, ScreenLayout.PlayButton);

    // The two panels share their place at the bottom; a probe just inside their corners tells which one shows.
    private static readonly (int X, int Y) ChoiceCorner = ScreenPoints.TopLeft(ScreenLayout.ChoicePanel);
    private static readonly (int X, int Y) OutcomeCorner = ScreenPoints.TopLeft(ScreenLayout.OutcomePanel);
    private static readonly (int X, int Y) ContinueCorner = ScreenPoints.TopLeft(ScreenLayout.OutcomePanel, ScreenLayout.ContinueButton);

    // The outcome's check or cross stands in a square at the panel's left, level with its sentence.
    private static readonly (int X, int Y) MarkCorner = (OutcomeCorner.X + 24, OutcomeCorner.Y + 14);
    private const int MarkSize = 110;

    // Answer buttons: two columns and two rows inside the question panel.
    private static readonly (int X, int Y)[] AnswerButtons =
        [.. Enumerable.Range(0, ScreenLayout.AnswerCount).Select(i => ScreenPoints.TopLeft(ScreenLayout.ChoicePanel, ScreenLayout.AnswerButton(i)))];
    private static readonly int AnswerWidth = (int)ScreenLayout.AnswerButton(0).Size.X;
    private static readonly int AnswerHeight = (int)ScreenLayout.AnswerButton(0).Size.Y;

    private static bool IsPanel((double R, double G, double B) c) => c.B > c.R + 10 && c.R < 70 && c.G < 70 && c.B < 110;

    private static bool IsButton((double R, double G, double B) c) => c.B > c.R + 35 && c.B > 75 && c.R < 110;

    private static bool IsText((byte R, byte G, byte B) c) => c.R > 200 && c.G > 195 && c.B > 180;

    private static bool IsGrass((double R, double G, double B) c) => c.G > c.R + 15 && c.G > c.B + 15;

    // The outcome panel's tints: a deep red for a wrong answer, a deep green (darker than the grass) for a right one.
    private static bool IsWrongTint((double R, double G, double B) c) => c.R > c.G + 30 && c.R > c.B + 30 && c.R < 140;

    private static bool IsRightTint((double R, double G, double B) c) => c.G > c.R + 25 && c.G > c.B + 15 && c.G < 110;

    private static bool IsCrossRed((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 80 and < 180 && c.B is > 80 and < 180;

    private static bool IsCheckGreen((byte R, byte G, byte B) c) => c.G > 190 && c.R < 180 && c.B < 200 && c.G > c.R + 40;

    // The rats' ears, nose and tail are pink; nothing else in the level is.
    private static bool IsRatPink((byte R, byte G, byte B) c) =>
        c.R > 100 && c.G > c.R * 0.5 && c.G < c.R * 0.8 && c.B > c.G * 0.95 && c.B < c.G * 1.3;

    private static bool ChoicePanelShown(Screenshot shot) => IsPanel(shot.Mean(ChoiceCorner.X + 8, ChoiceCorner.Y + 8, 24, 24));

    // The Continue button comes and goes with the outcome panel, whose tint a dark tree behind the corner could pass for.
    private static bool ContinueShown(Screenshot shot) => IsButton(shot.Mean(ContinueCorner.X + 8, ContinueCorner.Y + 18, 24, 8));

    private static bool QuestionShown(Screenshot shot) =>
        ChoicePanelShown(shot) && AnswerButtons.All(b => IsButton(shot.Mean(b.X + 8, b.Y + AnswerHeight - 16, 24, 8)));

    private static bool OutcomeShown(Screenshot shot) => ContinueShown(shot) && !ChoicePanelShown(shot);

    private static bool NoPanel(Screenshot shot) => !ContinueShown(shot) && !ChoicePanelShown(shot);

    /// <summary>From the start menu into the level, clicking as <paramref name="click"/> does; the rat farthest left on screen.</summary>
    private static (int X, int Y, int Size) EnterTheLevel(GameProcess game, Action<int, int> click)
    {
        game.WaitFor(shot => IsButton(shot.Mean(PlayCorner.X + 8, Play.Y - 4, 16, 8)), TimeSpan.FromSeconds(60), "the start menu's Play button");
        click(Play.X, Play.Y);
        game.WaitFor(shot => IsGrass(shot.Mean(600, 660, 80, 20)) && shot.FindClusters(IsRatPink).Count > 0, TimeSpan.FromSeconds(30), "the level with its rats");

        // The rat farthest left on screen stands clear of the wall, so the click reaches it or the ground by it.
        // The camera rig snaps to the character on its first step: wait until the rat stays put on screen.
        (int X, int Y, int Size)? previous = null;
        var rat = default((int X, int Y, int Size));
        game.WaitFor(shot =>
        {
            rat = shot.FindClusters(IsRatPink).MinBy(c => c.X);
            var settled = previous is { } p && Math.Abs(p.X - rat.X) <= 2 && Math.Abs(p.Y - rat.Y) <= 2;
            previous = rat;
            return settled;
        }, TimeSpan.FromSeconds(10), "the view of the level to settle");
        return rat;
    }

    private static void ClickAnswer(Action<int, int> click, int answer) =>
        click(AnswerButtons[answer].X + AnswerWidth / 2, AnswerButtons[answer].Y + AnswerHeight / 2);

    [DisplayFact]
    public void One_encounter_plays_through_with_mouse_and_keyboard_and_its_outcome_shows_in_its_colour_with_its_mark()
    {
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name);

        var rat = EnterTheLevel(game, game.Click);
        game.Click(rat.X, rat.Y + 6);
        var question = game.WaitFor(QuestionShown, TimeSpan.FromSeconds(40), "the question panel after walking to the rat");
        foreach (var (x, y) in AnswerButtons)
            Assert.True(question.Count(x, y, AnswerWidth, AnswerHeight, IsText) > 20, $"the answer button at ({x}, {y}) shows text");

        // The first answer is never the one expected (unless a wrong answer happens to carry the same text), so this is
        // almost always a wrong answer; either way, tint and mark must agree. The picked answers stay in view for a
        // moment over the outcome panel, which shows once they have gone.
        ClickAnswer(game.Click, 0);
        var outcome = game.WaitFor(OutcomeShown, TimeSpan.FromSeconds(10), "the outcome panel after clicking an answer");
        Assert.True(outcome.Count(OutcomeCorner.X + 10, OutcomeCorner.Y + 18, 1020, 100, IsText) > 50, "the outcome sentence is shown");
        var tint = outcome.Mean(OutcomeCorner.X + 8, OutcomeCorner.Y + 8, 24, 24);
        var crosses = outcome.Count(MarkCorner.X, MarkCorner.Y, MarkSize, MarkSize, IsCrossRed);
        var checks = outcome.Count(MarkCorner.X, MarkCorner.Y, MarkSize, MarkSize, IsCheckGreen);
        var wrong = IsWrongTint(tint);
        Assert.True(wrong || IsRightTint(tint), $"the outcome panel is tinted red or green, not {tint}");
        Assert.True(wrong ? crosses > 150 && checks == 0 : checks > 150 && crosses == 0,
            $"the mark agrees with the tint ({(wrong ? "red" : "green")}): {crosses} cross pixels, {checks} check pixels");

        game.Press("Return");
        game.WaitFor(NoPanel, TimeSpan.FromSeconds(10), "no panel after the confirmation");
        Assert.False(game.HasExited, game.Output);
    }

    /// <summary>
    /// xdotool's click sends its press and release together, so the window's own poll never sees the button down:
    /// such clicks still take the menu's Play, walk the character to the rat and pick an answer.
    /// </summary>
    [DisplayFact]
    public void Clicks_whose_press_and_release_arrive_together_play_an_encounter()
    {
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name);

        var rat = EnterTheLevel(game, game.QuickClick);
        game.QuickClick(rat.X, rat.Y + 6);
        game.WaitFor(QuestionShown, TimeSpan.FromSeconds(40), "the question panel after walking to the rat");

        ClickAnswer(game.QuickClick, 1);
        game.WaitFor(OutcomeShown, TimeSpan.FromSeconds(10), "the outcome panel after clicking an answer");
        Assert.False(game.HasExited, game.Output);
    }
}
