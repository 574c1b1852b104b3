using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Tells whether the answer was right, shows the correct answer and waits for the confirmation button.</summary>
public class UIQuestionOutcome : Component
{
    public SceneObject? questionOutcomeContainer;
    public TextLabel? questionOutcomeText;
    public Button? questionOutcomeConfirmationButton;

    protected override void Start() =>
        questionOutcomeConfirmationButton!.OnClick.AddListener(ConfirmationButtonClicked);

    public void populate(bool wasAnswerCorrect, string? correctAnswer)
    {
        var prefix = wasAnswerCorrect ? "Correct! The correct answer is: " : "Incorrect, the correct answer is: ";
        questionOutcomeText!.Text = prefix + (correctAnswer ?? "");
    }

    public void show() => questionOutcomeContainer!.SetActive(true);

    public void hide() => questionOutcomeContainer!.SetActive(false);

    private void ConfirmationButtonClicked() => UIManager.uim!.userQuestionConfirmationRecieved();
}
