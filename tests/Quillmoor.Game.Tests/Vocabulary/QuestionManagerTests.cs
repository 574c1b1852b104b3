/*
 * Checks how QuestionManager draws, judges and hands on a question. A question goes through three
 * calls in order: showQuestion fills the choice panel, handleUserResponse judges the text and
 * fills the outcome panel, and handleUserConfirmation passes answer and verdict to the receiver.
 * Until that last call has returned, another question is refused with a log entry. Tests that need
 * known buttons queue the four draws: the place of the right answer, then three word indices.
 */
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Vocabulary;

public class QuestionManagerTests
{
    private static readonly Spell Calvo = new("calvo", "bald");

    /// <summary>
    /// Records each outcome before running the optional callback, so the record is complete even
    /// when the callback calls back into QuestionManager.
    /// </summary>
    private sealed class RecordingOutcome(Action? duringOutcome = null) : IQuestionOutcome
    {
        public List<(string Answer, bool Correct)> Outcomes { get; } = [];

        public void handleQuestionOutcome(string answer, bool correctAnswer)
        {
            Outcomes.Add((answer, correctAnswer));
            duringOutcome?.Invoke();
        }
    }

    [Theory]
    [InlineData(true, "calvo", "bald", GameManager.supportedLanguage.English)]
    [InlineData(false, "bald", "calvo", GameManager.supportedLanguage.Spanish)]
    public void The_direction_fixes_question_expected_answer_and_answer_language(bool inLearningLanguage, string question, string expected, GameManager.supportedLanguage answerLanguage)
    {
        // Correct answer at index 2; wrong answers drawn from rows 1, 12 and 182.
        using var level = new OfflineLevel();
        // Indices are zero-based: 2 puts the right answer on button 3, while 0, 11 and 181 fill
        // buttons 1, 2 and 4 in that order.
        level.Random.Enqueue(2, 0, 11, 181);
        QuestionManager.qm!.showQuestion(Calvo, inLearningLanguage, new RecordingOutcome());

        var words = SpellBook.sb!._allSpells;
        Assert.Equal(question, level.Choice.multipleChoiceQuestion!.Text);
        Assert.Equal(
            [words[0].getValueForLanguage(answerLanguage), words[11].getValueForLanguage(answerLanguage), expected, words[181].getValueForLanguage(answerLanguage)],
            [level.AnswerText(1), level.AnswerText(2), level.AnswerText(3), level.AnswerText(4)]);
        Assert.True(level.ChoiceVisible);
        // The place is drawn from 1 to 3, which keeps the first button for a wrong answer.
        // TakeLast skips any draws made before this question.
        Assert.Equal([(1, 4), (0, 182), (0, 182), (0, 182)], level.Random.Draws.TakeLast(4).Select(d => (d.MinInclusive, d.MaxExclusive)));
    }

    [Fact]
    public void The_correct_answer_is_never_on_the_first_button_and_takes_the_other_three_about_equally()
    {
        using var level = new OfflineLevel();
        var counts = new int[4];
        for (var i = 0; i < 600; i++)
        {
            QuestionManager.qm!.showQuestion(Calvo, true, new RecordingOutcome());
            // A question makes four draws with the place first, so the fourth from the end is this
            // question's place.
            var position = level.Random.Draws[^4].Result;
            // Places count from 0 and buttons from 1, so place 2 is button 3.
            Assert.Equal("bald", level.AnswerText(position + 1));
            counts[position]++;
            // Both calls are needed to finish the question, otherwise the next showQuestion in the
            // loop would be refused.
            QuestionManager.qm.handleUserResponse("bald");
            QuestionManager.qm.handleUserConfirmation();
        }
        Assert.Equal(0, counts[0]);
        // Each place should come up about 200 times in 600. The margin of 50 is a little over four
        // standard deviations.
        Assert.All(counts[1..], c => Assert.InRange(c, 150, 250));
    }

    [Theory]
    [InlineData("bald", true)]
    [InlineData("Bald", false)]
    [InlineData("bald ", false)]
    [InlineData(" bald", false)]
    [InlineData("", false)]
    public void Answers_are_judged_by_exact_ordinal_text(string response, bool correct)
    {
        using var level = new OfflineLevel();
        var receiver = new RecordingOutcome();
        QuestionManager.qm!.showQuestion(Calvo, true, receiver);
        QuestionManager.qm.handleUserResponse(response);
        var prefix = correct ? "Correct! The correct answer is: " : "Incorrect, the correct answer is: ";
        Assert.Equal(prefix + "bald", level.Outcome.questionOutcomeText!.Text);
        QuestionManager.qm.handleUserConfirmation();
        // The receiver gets the response just as it was given, with its spaces and capitals,
        // beside the verdict.
        Assert.Equal([(response, correct)], receiver.Outcomes);
    }

    [Fact]
    public void A_wrong_answer_that_shows_the_expected_text_is_judged_correct()
    {
        // Spell rows 2 and 58 both translate to "to scratch": drawing row 58 as a wrong answer shows the same text.
        using var level = new OfflineLevel();
        // Place 3 puts the right answer on button 4. Index 57 is row 58, which lands on button 1,
        // and the two zeros put row 1 on buttons 2 and 3.
        level.Random.Enqueue(3, 57, 0, 0);
        var receiver = new RecordingOutcome();
        QuestionManager.qm!.showQuestion(SpellBook.sb!._allSpells[1], true, receiver);
        Assert.Equal("to scratch", level.AnswerText(1));
        // This button was filled as a wrong answer, yet it counts as correct because the verdict
        // compares texts and not button positions.
        level.ClickWidget(level.AnswerButton(1));
        level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
        Assert.Equal([("to scratch", true)], receiver.Outcomes);
    }

    [Fact]
    public void A_second_question_while_one_is_pending_is_refused_and_the_first_goes_on()
    {
        using var level = new OfflineLevel();
        var first = new RecordingOutcome();
        var second = new RecordingOutcome();
        QuestionManager.qm!.showQuestion(Calvo, true, first);
        Log.Clear();
        QuestionManager.qm.showQuestion(new Spell("perro", "dog"), false, second);

        Assert.Single(Log.Entries, e => e.Message == "error, question already showing");
        Assert.Equal("calvo", level.Choice.multipleChoiceQuestion!.Text);
        QuestionManager.qm.handleUserResponse("bald");
        QuestionManager.qm.handleUserConfirmation();
        Assert.Equal([("bald", true)], first.Outcomes);
        // The refused receiver is dropped and not queued, so it hears nothing even after the first
        // question has ended.
        Assert.Empty(second.Outcomes);
    }

    [Fact]
    public void A_question_asked_from_inside_the_outcome_is_refused_but_one_asked_after_is_accepted()
    {
        using var level = new OfflineLevel();
        var inner = new RecordingOutcome();
        // Asks again from within handleQuestionOutcome, while the confirmation of the outer
        // question is still running.
        var outer = new RecordingOutcome(() => QuestionManager.qm!.showQuestion(new Spell("perro", "dog"), true, inner));
        QuestionManager.qm!.showQuestion(Calvo, true, outer);
        QuestionManager.qm.handleUserResponse("bald");
        Log.Clear();
        QuestionManager.qm.handleUserConfirmation();
        Assert.Single(Log.Entries, e => e.Message == "error, question already showing");

        // The same request is accepted now that handleUserConfirmation has returned, so a
        // follow-up question must wait for that.
        QuestionManager.qm.showQuestion(new Spell("perro", "dog"), true, inner);
        Assert.Equal("perro", level.Choice.multipleChoiceQuestion!.Text);
        Assert.Equal(QuestionManager.questionStates.ShowQuestion, QuestionManager.qm.QuestionState);
    }
}
