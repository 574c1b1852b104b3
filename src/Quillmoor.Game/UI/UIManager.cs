/*
 * Relays between the question manager and the two question panels, which sit on the same scene
 * object as this component. The show methods fill a panel before making it visible. A click comes
 * back from the panel through the static uim, which hides both panels and passes the call on to
 * QuestionManager.qm. Start must run before either direction works, since it finds the panels and
 * sets uim.
 */
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The single point between the question manager and the two question panels.</summary>
public class UIManager : Component
{
    public static UIManager? uim;

    private UIQuestionMultipleChoice? _uiQuestionMultipleChoice;
    private UIQuestionOutcome? _uiQuestionOutcome;

    public TextLabel? mainText;

    public UIQuestionMultipleChoice? QuestionMultipleChoice => _uiQuestionMultipleChoice;

    public UIQuestionOutcome? QuestionOutcome => _uiQuestionOutcome;

    protected override void Start()
    {
        // A live holder keeps the static slot; a later instance takes it only when the slot is
        // empty or its holder is no longer alive.
        if (!IsAlive(uim))
            uim = GetComponent<UIManager>();
        _uiQuestionMultipleChoice ??= GetComponent<UIQuestionMultipleChoice>();
        _uiQuestionOutcome ??= GetComponent<UIQuestionOutcome>();
        mainText!.Text = "Wecome to Quillmoor";
        hideAllQuestionCanvases();
    }

    public void showMultipleChoice(string question, string answer1, string answer2, string answer3, string answer4)
    {
        _uiQuestionMultipleChoice!.populateMultipleChoice(question, answer1, answer2, answer3, answer4);
        _uiQuestionMultipleChoice.show();
    }

    public void showQuestionOutcome(bool wasAnswerCorrect, string correctAnswer)
    {
        _uiQuestionOutcome!.populate(wasAnswerCorrect, correctAnswer);
        _uiQuestionOutcome.show();
    }

    // Hiding comes first, so a panel shown by the forwarded call stays visible.
    public void userQuestionResponseRecieved(string response)
    {
        hideAllQuestionCanvases();
        QuestionManager.qm!.handleUserResponse(response);
    }

    public void userQuestionConfirmationRecieved()
    {
        hideAllQuestionCanvases();
        QuestionManager.qm!.handleUserConfirmation();
    }

    private void hideAllQuestionCanvases()
    {
        _uiQuestionMultipleChoice!.hide();
        _uiQuestionOutcome!.hide();
    }
}
