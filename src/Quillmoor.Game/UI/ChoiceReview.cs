using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// For a moment after an answer is picked, the four answers stay in view as they were, the picked one green with a
/// check when right and red with a cross when wrong, and the right one green with a check. It is a picture of its
/// own over the outcome panel, drawn after it and taking no presses: the question panels come and go exactly as
/// before, and Continue works from the moment it is there.
/// </summary>
public class ChoiceReview : Component
{
    public static readonly Color RightPlate = new(34, 120, 62);
    public static readonly Color WrongPlate = new(150, 40, 46);
    public static readonly Color OtherPlate = new(44, 50, 78);
    public static readonly Color PickedBorder = new(255, 255, 255);
    public static readonly Color PlateBorder = new(90, 100, 140);

    public float holdSeconds = 0.9f;

    /// <summary>The choice panel's answer buttons, in order, and its question label.</summary>
    public List<Button> answers = [];
    public TextLabel? question;

    public SceneObject? reviewContainer;
    public TextLabel? reviewQuestion;
    public List<Panel> plates = [];
    public List<TextLabel> plateTexts = [];
    public List<TextLabel> plateMarks = [];

    /// <summary>The outcome panel: once it is gone (the answer confirmed), so is the review.</summary>
    public SceneObject? outcomeContainer;

    private readonly List<TextLabel?> _answerTexts = [];
    private float _shownFor;

    public bool Showing => reviewContainer?.ActiveSelf ?? false;

    // At creation the level is still all active, so the captions can be found; the panels are hidden later.
    protected override void Created()
    {
        for (var i = 0; i < answers.Count; i++)
        {
            var picked = i;
            _answerTexts.Add(answers[i].SceneObject.GetComponentInChildren<TextLabel>());
            answers[i].OnClick.AddListener(() => Review(picked));
        }
    }

    protected override void Start() => reviewContainer?.SetActive(false);

    protected override void Update()
    {
        if (!Showing)
            return;
        _shownFor += Time.DeltaTime;
        if (_shownFor >= holdSeconds || outcomeContainer is { ActiveInHierarchy: false })
            reviewContainer!.SetActive(false);
    }

    // Runs before the panel reports the answer, while the question still stands; judged by the same exact text.
    private void Review(int picked)
    {
        if (reviewContainer is null || QuestionManager.qm is not { QuestionState: QuestionManager.questionStates.ShowQuestion } questions)
            return;
        var correct = questions.CorrectAnswerValue;
        if (reviewQuestion is not null)
            reviewQuestion.Text = question?.Text ?? questions.QuestionValue;
        for (var i = 0; i < plates.Count && i < _answerTexts.Count; i++)
        {
            var text = _answerTexts[i]?.Text ?? "";
            var right = string.Equals(text, correct, StringComparison.Ordinal);
            plates[i].Background = right ? RightPlate : i == picked ? WrongPlate : OtherPlate;
            plates[i].Border = i == picked ? PickedBorder : PlateBorder;
            if (i < plateTexts.Count)
                plateTexts[i].Text = text;
            if (i < plateMarks.Count)
                plateMarks[i].Text = right ? UIQuestionOutcome.RightMark : i == picked ? UIQuestionOutcome.WrongMark : "";
        }
        reviewContainer.SetActive(true);
        _shownFor = 0;
    }
}
