/*
 * Checks the choice and outcome panels: which one shows, what text they hold, and how clicks and
 * keys reach the receiver of an answer. Some tests fill and show the panels directly. Others start
 * from QuestionManager.showQuestion, because an answer is passed on only for a pending question,
 * and only after the outcome has been confirmed.
 */
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.UI;

public class QuestionPanelTests
{
    /// <summary>
    /// Keeps the answer texts in order of arrival and ignores the verdict, as these tests are about
    /// which text is sent.
    /// </summary>
    private sealed class Receiver : IQuestionOutcome
    {
        public List<string> Answers { get; } = [];

        public void handleQuestionOutcome(string answer, bool correctAnswer) => Answers.Add(answer);
    }

    [Fact]
    public void At_the_start_no_panel_shows_and_the_main_label_greets()
    {
        using var level = new OfflineLevel();
        Assert.False(level.ChoiceVisible);
        Assert.False(level.OutcomeVisible);
        // Compared character for character, so any change to the label's spelling must be made
        // here too.
        Assert.Equal("Wecome to Quillmoor", UIManager.uim!.mainText!.Text);
    }

    [Fact]
    public void Filling_changes_no_visibility_and_showing_changes_no_text()
    {
        using var level = new OfflineLevel();
        UIManager.uim!.showMultipleChoice("calvo", "A", "B", "C", "D");
        Assert.True(level.ChoiceVisible);
        Assert.Equal(["calvo", "A", "B", "C", "D"], [level.Choice.multipleChoiceQuestion!.Text, level.AnswerText(1), level.AnswerText(2), level.AnswerText(3), level.AnswerText(4)]);

        level.Choice.hide();
        // Filled while hidden: the texts must change without the panel coming up, and show must
        // then reveal these texts and not the earlier ones.
        level.Choice.populateMultipleChoice("perro", "E", "F", "G", "H");
        Assert.False(level.ChoiceVisible);
        level.Choice.show();
        Assert.Equal("G", level.AnswerText(3));

        // A null answer adds nothing to the message, which leaves the bare prefix with its
        // trailing space.
        level.Outcome.populate(false, null);
        Assert.False(level.OutcomeVisible);
        Assert.Equal("Incorrect, the correct answer is: ", level.Outcome.questionOutcomeText!.Text);
        level.Outcome.show();
        level.Outcome.hide();
        Assert.Equal("Incorrect, the correct answer is: ", level.Outcome.questionOutcomeText!.Text);
    }

    [Fact]
    public void A_click_sends_the_exact_text_of_its_button_and_buttons_with_equal_text_send_the_same()
    {
        using var level = new OfflineLevel();
        var receiver = new Receiver();
        foreach (var button in new[] { 3, 2, 4 })
        {
            QuestionManager.qm!.showQuestion(new Spell("calvo", "bald"), true, receiver);
            // Replaces the randomly drawn texts while the question stays pending, so the text sent
            // by each button is known. Button 3 gives the padded, mixed-case text, which must
            // arrive untrimmed.
            level.Choice.populateMultipleChoice("calvo", "same", "same", " Mixed Case ", "to beg");
            level.ClickWidget(level.AnswerButton(button));
            Assert.True(level.OutcomeVisible && !level.ChoiceVisible, "only the outcome panel shows after an answer");
            level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
            Assert.False(level.OutcomeVisible || level.ChoiceVisible, "no panel shows after the confirmation");
        }
        Assert.Equal([" Mixed Case ", "same", "to beg"], receiver.Answers);
    }

    [Theory]
    [InlineData(KeyCode.Alpha1, 1)]
    [InlineData(KeyCode.Alpha4, 4)]
    [InlineData(KeyCode.Keypad2, 2)]
    public void Number_keys_press_the_answer_buttons_and_enter_the_confirmation(KeyCode key, int button)
    {
        using var level = new OfflineLevel();
        var receiver = new Receiver();
        QuestionManager.qm!.showQuestion(new Spell("calvo", "bald"), true, receiver);
        // Read before the key is pressed, because the answers are drawn at random and the text
        // cannot be written into the test.
        var text = level.AnswerText(button);

        level.Host.Input.Tap(key);
        level.Host.RunFrame();
        Assert.True(level.OutcomeVisible);
        level.Host.Input.Tap(KeyCode.Return);
        level.Host.RunFrame();
        // A second Return with nothing left to confirm; the receiver must still hold just one
        // answer.
        level.Host.Input.Tap(KeyCode.Return);
        level.Host.RunFrame();

        Assert.Equal([text], receiver.Answers);
        Assert.False(level.OutcomeVisible);
    }
}
