using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Tells whether the answer was right, shows the correct answer and waits for the confirmation button. Around the
/// sentence, the panel is tinted green or red and marked with a check or a cross (so the outcome does not hang on
/// telling the two colours apart), repeats the asked word with its answer, and chimes when it shows.
/// </summary>
public class UIQuestionOutcome : Component
{
    public const string RightMark = "✔";
    public const string WrongMark = "✘";

    public static readonly Color RightBackground = new(22, 72, 42, 240);
    public static readonly Color RightBorder = new(110, 210, 130);
    public static readonly Color RightMarkColor = new(130, 235, 150);
    public static readonly Color WrongBackground = new(86, 26, 32, 240);
    public static readonly Color WrongBorder = new(235, 110, 110);
    public static readonly Color WrongMarkColor = new(255, 130, 130);

    public SceneObject? questionOutcomeContainer;
    public TextLabel? questionOutcomeText;
    public Button? questionOutcomeConfirmationButton;

    // The look around the sentence; the panel works without any of it.
    public Panel? questionOutcomeBackground;
    public TextLabel? questionOutcomeMark;
    public TextLabel? questionOutcomeWord;
    public AudioClip? rightAnswerSound;
    public AudioClip? wrongAnswerSound;

    private bool _wasAnswerCorrect;

    protected override void Start() =>
        questionOutcomeConfirmationButton!.OnClick.AddListener(ConfirmationButtonClicked);

    public void populate(bool wasAnswerCorrect, string? correctAnswer)
    {
        var prefix = wasAnswerCorrect ? "Correct! The correct answer is: " : "Incorrect, the correct answer is: ";
        questionOutcomeText!.Text = prefix + (correctAnswer ?? "");

        _wasAnswerCorrect = wasAnswerCorrect;
        if (questionOutcomeBackground is not null)
        {
            questionOutcomeBackground.Background = wasAnswerCorrect ? RightBackground : WrongBackground;
            questionOutcomeBackground.Border = wasAnswerCorrect ? RightBorder : WrongBorder;
        }
        if (questionOutcomeMark is not null)
        {
            questionOutcomeMark.Text = wasAnswerCorrect ? RightMark : WrongMark;
            questionOutcomeMark.Color = wasAnswerCorrect ? RightMarkColor : WrongMarkColor;
        }
        if (questionOutcomeWord is not null)
        {
            var asked = QuestionManager.qm?.QuestionValue ?? "";
            questionOutcomeWord.Text = asked.Length == 0 ? "" : $"{asked} = {correctAnswer}";
        }
    }

    public void show()
    {
        questionOutcomeContainer!.SetActive(true);
        if ((_wasAnswerCorrect ? rightAnswerSound : wrongAnswerSound) is { } sound)
            AudioSource.PlayClipAtPoint(sound, Camera.Main?.Transform.Position ?? Vector3.Zero);
    }

    public void hide() => questionOutcomeContainer!.SetActive(false);

    private void ConfirmationButtonClicked() => UIManager.uim!.userQuestionConfirmationRecieved();
}
