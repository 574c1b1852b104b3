using System.Globalization;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Shows the tally of words: answers right out of questions answered, the current run of right answers,
/// and the pairs missed. The numbers belong to the run of the game, not to one visit to the level,
/// and nothing is saved.
/// </summary>
public class WordTally : Component
{
    public TextLabel? tallyText;
    public UIQuestionMultipleChoice? questionPanel;

    private readonly WordTallyRecord _record = WordTallyRecord.ForThisRun;
    private bool _questionShowing;
    private bool _awaitingAnswer;

    public int Answered => _record.Answered;

    public int Right => _record.Right;

    public int Run => _record.Run;

    /// <summary>Each missed pair once, in the order first missed.</summary>
    public IReadOnlyList<Spell> Missed => _record.Missed;

    // At creation the level is still all active, so the captions can be found; later the panels are hidden.
    protected override void Created()
    {
        if (questionPanel is null)
            return;
        Listen(questionPanel.mulitpleChoiceAnswer1);
        Listen(questionPanel.mulitpleChoiceAnswer2);
        Listen(questionPanel.mulitpleChoiceAnswer3);
        Listen(questionPanel.mulitpleChoiceAnswer4);
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => ObserveQuestion();

    /// <summary>The missed pairs as lines of "Spanish - English", the latest first, for the pause panel.</summary>
    public IReadOnlyList<string> MissedLines()
    {
        var missed = _record.Missed;
        if (missed.Count == 0)
            return ["No words missed yet."];
        var lines = new List<string>(missed.Count);
        for (var i = missed.Count - 1; i >= 0; i--)
            lines.Add($"{missed[i]._spanish}  -  {missed[i]._english}");
        return lines;
    }

    private void Listen(Button? answer)
    {
        var label = answer?.SceneObject.GetComponentInChildren<TextLabel>();
        if (answer is not null && label is not null)
            answer.OnClick.AddListener(() => AnswerPicked(label.Text));
    }

    // A question counts once it is answered: the one on screen is not yet in the tally.
    private void ObserveQuestion()
    {
        var showing = QuestionManager.qm is { QuestionState: QuestionManager.questionStates.ShowQuestion };
        if (showing && !_questionShowing)
            _awaitingAnswer = true;
        _questionShowing = showing;
    }

    private void AnswerPicked(string answer)
    {
        // An answer may come before this frame's look at the question manager.
        ObserveQuestion();
        var questions = QuestionManager.qm;
        if (!_awaitingAnswer || questions is null || !_questionShowing)
            return;
        _awaitingAnswer = false;
        _record.Answered++;
        // The question manager judges by the exact text, and so does the tally.
        if (string.Equals(answer, questions.CorrectAnswerValue, StringComparison.Ordinal))
        {
            _record.Right++;
            _record.Run++;
        }
        else
        {
            _record.Run = 0;
            RecordMissed(questions.QuestionValue, questions.CorrectAnswerValue);
        }
        Refresh();
    }

    private void RecordMissed(string question, string correctAnswer)
    {
        var pair = FindPair(CombatManager.cm?.CurrentEnemy?.GetComponent<Enemy>()?.Attacks, question, correctAnswer)
            ?? FindPair(SpellBook.sb?._allSpells, question, correctAnswer)
            ?? new Spell(question, correctAnswer);
        foreach (var missed in _record.Missed)
        {
            if (missed._spanish == pair._spanish && missed._english == pair._english)
                return;
        }
        _record.Missed.Add(pair);
    }

    // Questions go both ways, so the pair is looked up to tell the Spanish side from the English.
    private static Spell? FindPair(IReadOnlyList<Spell>? spells, string question, string correctAnswer)
    {
        if (spells is null)
            return null;
        foreach (var spell in spells)
        {
            if ((spell._spanish == question && spell._english == correctAnswer) || (spell._english == question && spell._spanish == correctAnswer))
                return spell;
        }
        return null;
    }

    private void Refresh()
    {
        if (tallyText is not null)
            tallyText.Text = string.Create(CultureInfo.InvariantCulture, $"Words right: {_record.Right} of {_record.Answered}    Run: {_record.Run}");
    }
}
