/*
 * Plays answers in the offline level and checks the feedback that follows. AskAndPick puts up a
 * fixed question and clicks one button, after which the first two tests read the ChoiceReview
 * drawn over the outcome panel and see it end by itself or by Enter. The last test goes through
 * real combat instead, and follows the effect that replaces the beaten rat until it removes
 * itself.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.UI;

/// <summary>What a player sees and hears of an answer: the picked answer marked for a moment, the outcome panel tinted and marked, a chime, the rat's fall.</summary>
public class AnswerFeedbackTests
{
    /// <summary>
    /// Showing a question requires someone to take its outcome. This one ignores it, so the tests
    /// see the interface's reaction without any effect on a rat.
    /// </summary>
    private sealed class Receiver : IQuestionOutcome
    {
        public void handleQuestionOutcome(string answer, bool correctAnswer)
        {
        }
    }

    private static ChoiceReview Review() => UIManager.uim!.GetComponent<ChoiceReview>()!;

    /// <summary>Asks "el apego" with its answer on button 3, then picks <paramref name="picked"/>.</summary>
    private static void AskAndPick(OfflineLevel level, int picked)
    {
        QuestionManager.qm!.showQuestion(new Spell("el apego", "attachment, fondness"), true, new Receiver());
        // The answers are filled in after the question is shown, so that these four texts are the
        // ones on the buttons and the right one is on button 3.
        level.Choice.populateMultipleChoice("el apego", "to beg", "bald", "attachment, fondness", "wisdom");
        level.Host.RunFrame();
        level.ClickWidget(level.AnswerButton(picked));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void The_picked_answer_is_marked_a_moment_then_the_outcome_shows_tinted_marked_with_the_asked_word_and_its_chime(int picked, bool right)
    {
        using var level = new OfflineLevel(4, 0);
        AskAndPick(level, picked);

        // The choice panel itself has gone and the outcome panel is up, as before; the review is drawn over them.
        Assert.True(level.OutcomeVisible && !level.ChoiceVisible);
        var review = Review();
        Assert.True(review.Showing);
        Assert.Equal("el apego", review.reviewQuestion!.Text);
        (Color Plate, string Mark)[] expected =
        [
            (right ? ChoiceReview.OtherPlate : ChoiceReview.WrongPlate, right ? "" : UIQuestionOutcome.WrongMark),
            (ChoiceReview.OtherPlate, ""),
            (ChoiceReview.RightPlate, UIQuestionOutcome.RightMark),
            (ChoiceReview.OtherPlate, ""),
        ];
        // Plates and marks are paired by position. Picking 1 expects the wrong mark first and the
        // right mark third; picking 3 expects only the third marked. The table puts a wrong pick
        // on the first plate, so a case with another wrong button needs a different table.
        Assert.Equal(expected, review.plates.Zip(review.plateMarks, (p, m) => (p.Background, m.Text)));
        Assert.Equal(["to beg", "bald", "attachment, fondness", "wisdom"], review.plateTexts.Select(t => t.Text));
        // The picked one is outlined, whichever it is.
        Assert.Equal(Enumerable.Range(1, 4).Select(n => n == picked ? ChoiceReview.PickedBorder : ChoiceReview.PlateBorder), review.plates.Select(p => p.Border));

        var outcome = level.Outcome;
        Assert.Equal((right ? "Correct! The correct answer is: " : "Incorrect, the correct answer is: ") + "attachment, fondness", outcome.questionOutcomeText!.Text);
        Assert.Equal(right ? UIQuestionOutcome.RightBackground : UIQuestionOutcome.WrongBackground, outcome.questionOutcomeBackground!.Background);
        Assert.Equal(right ? UIQuestionOutcome.RightMark : UIQuestionOutcome.WrongMark, outcome.questionOutcomeMark!.Text);
        Assert.Equal("el apego = attachment, fondness", outcome.questionOutcomeWord!.Text);
        // Other sounds played in the level are filtered out, and the comparison then demands
        // exactly one chime of the right kind.
        var chimes = level.Host.Audio.OneShots.Select(s => s.Clip).Where(c => c == ProceduralSounds.AnswerRight || c == ProceduralSounds.AnswerWrong);
        Assert.Equal([right ? ProceduralSounds.AnswerRight : ProceduralSounds.AnswerWrong], chimes);

        // After the moment the outcome panel is left in view, until Continue.
        level.Host.RunUntil(() => !review.Showing, (int)(review.holdSeconds * 60) + 2, "the review to end");
        Assert.True(level.OutcomeVisible);
    }

    [Fact]
    public void Enter_during_the_moment_confirms_at_once_and_takes_the_review_with_the_outcome()
    {
        using var level = new OfflineLevel(4, 0);
        AskAndPick(level, 2);
        // The key is tapped while the review is still up, and a single frame must close all three,
        // without waiting for the hold to run out.
        level.Host.Input.Tap(KeyCode.Return);
        level.Host.RunFrame();
        Assert.False(level.OutcomeVisible || level.ChoiceVisible || Review().Showing);
    }

    [Fact]
    public void The_beaten_rat_leaves_the_registry_at_once_and_falls_and_fades_where_it_stood_then_the_effect_goes()
    {
        using var level = new OfflineLevel(4, 0);
        var rat = level.Rats[0];
        level.PutRatAt(rat, new Vector3(1, 0, 0));
        level.RunUntilCombat();
        // The place is noted before answering, because the rat is destroyed by the time the effect
        // is compared with it.
        var stood = rat.Transform.Position;
        level.ClickWidget(level.AnswerButton(1));
        level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);

        Assert.True(rat.IsDestroyed);
        Assert.DoesNotContain(rat, level.Rats);
        var effect = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "RatDefeat");
        Assert.Equal(stood, effect.Transform.Position);
        // With no collider the falling figure cannot be hit by anything that looks for colliders,
        // although it is still drawn.
        Assert.Null(effect.GetComponentInChildren<Collider>());
        var figure = effect.GetComponent<DefeatEffect>()!.figure!;
        var fullSize = figure.LocalScale;

        // This runs to four fifths of the effect's life at 60 frames a second; a life of 1 second
        // would give 48 frames. The figure is then well into its fall but still exists to be
        // measured.
        level.Host.RunFrames((int)(DefeatEffect.LifeSeconds * 60 * 0.8f));
        Assert.True(figure.LocalScale.Length() < fullSize.Length() * 0.6f, "the figure shrinks away");
        // An upright figure turns the unit Y vector into a Y of 1, and one lying flat gives about
        // 0. Staying below 0.1 means a tilt of at least about 84 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, figure.LocalRotation).Y < 0.1f, "the figure lies on its side");
        // The remaining fifth of its life must end within 30 more frames.
        level.Host.RunUntil(() => effect.IsDestroyed, 30, "the effect to remove itself");
    }
}
