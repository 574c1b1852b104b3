/*
 * Turns a click on one of four answer buttons into that answer's text. Start pairs each button
 * with the label found under it, populateMultipleChoice writes the question and answers into the
 * labels, and show and hide switch the container. A click sends the label's current text through
 * UIManager.uim to the question manager, so the text, not the button's position, identifies the
 * answer.
 */
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Shows a question with four answer buttons and reports the clicked answer by its text.</summary>
public class UIQuestionMultipleChoice : Component
{
    public SceneObject? multipleChoiceContainer;
    public TextLabel? multipleChoiceQuestion;
    public Button? mulitpleChoiceAnswer1;
    private TextLabel? _mulitpleChoiceAnswer1Text;
    public Button? mulitpleChoiceAnswer2;
    private TextLabel? _mulitpleChoiceAnswer2Text;
    public Button? mulitpleChoiceAnswer3;
    private TextLabel? _mulitpleChoiceAnswer3Text;
    public Button? mulitpleChoiceAnswer4;
    private TextLabel? _mulitpleChoiceAnswer4Text;

    protected override void Start()
    {
        // Listeners read the label field when the click happens, not when they are added.
        _mulitpleChoiceAnswer1Text = mulitpleChoiceAnswer1!.SceneObject.GetComponentInChildren<TextLabel>();
        mulitpleChoiceAnswer1.OnClick.AddListener(() => MultipleChoiceAnswerClicked(_mulitpleChoiceAnswer1Text));
        _mulitpleChoiceAnswer2Text = mulitpleChoiceAnswer2!.SceneObject.GetComponentInChildren<TextLabel>();
        mulitpleChoiceAnswer2.OnClick.AddListener(() => MultipleChoiceAnswerClicked(_mulitpleChoiceAnswer2Text));
        _mulitpleChoiceAnswer3Text = mulitpleChoiceAnswer3!.SceneObject.GetComponentInChildren<TextLabel>();
        mulitpleChoiceAnswer3.OnClick.AddListener(() => MultipleChoiceAnswerClicked(_mulitpleChoiceAnswer3Text));
        _mulitpleChoiceAnswer4Text = mulitpleChoiceAnswer4!.SceneObject.GetComponentInChildren<TextLabel>();
        mulitpleChoiceAnswer4.OnClick.AddListener(() => MultipleChoiceAnswerClicked(_mulitpleChoiceAnswer4Text));
    }

    /// <summary>
    /// Needs Start to have run, because the answer labels are null until then. Visibility is left
    /// alone; UIManager calls show afterwards.
    /// </summary>
    public void populateMultipleChoice(string question, string answer1, string answer2, string answer3, string answer4)
    {
        multipleChoiceQuestion!.Text = question;
        _mulitpleChoiceAnswer1Text!.Text = answer1;
        _mulitpleChoiceAnswer2Text!.Text = answer2;
        _mulitpleChoiceAnswer3Text!.Text = answer3;
        _mulitpleChoiceAnswer4Text!.Text = answer4;
    }

    public void show() => multipleChoiceContainer!.SetActive(true);

    public void hide() => multipleChoiceContainer!.SetActive(false);

    /// <summary>
    /// Reports whatever the label holds at the moment of the click: with answer2 filled as "gato",
    /// the second button reports "gato". Two buttons with equal text report the same answer.
    /// </summary>
    private static void MultipleChoiceAnswerClicked(TextLabel? answerText) =>
        UIManager.uim!.userQuestionResponseRecieved(answerText!.Text);
}
