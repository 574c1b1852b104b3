using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Runs one multiple-choice question at a time: fixes the question and the expected answer, builds
/// four answers, judges the picked one by exact text and reports the outcome once it is confirmed.
/// </summary>
public class QuestionManager : Component, IUserResponseToQuestion
{
    public enum questionStates
    {
        NoQuestion = 0,
        ShowQuestion = 1,
    }

    public static QuestionManager? qm;

    private questionStates _questionState;
    private IQuestionOutcome? _callbackTarget;
    private string _questionValue = "";
    private string _correctAnswerValue = "";
    private string _userResponse = "";
    private bool _correctResponse;

    internal questionStates QuestionState => _questionState;

    internal string QuestionValue => _questionValue;

    internal string CorrectAnswerValue => _correctAnswerValue;

    protected override void Start()
    {
        if (!IsAlive(qm))
            qm = GetComponent<QuestionManager>();
        _questionState = questionStates.NoQuestion;
    }

    public void showQuestion(Spell spell, bool questionInLearningLanguage, IQuestionOutcome callbackTarget)
    {
        if (_questionState != questionStates.NoQuestion)
        {
            Log.Error("error, question already showing");
            return;
        }
        _questionState = questionStates.ShowQuestion;
        _callbackTarget = callbackTarget;

        GameManager.supportedLanguage answerLanguage;
        if (questionInLearningLanguage)
        {
            _questionValue = spell._spanish;
            _correctAnswerValue = spell._english;
            answerLanguage = GameManager.supportedLanguage.English;
        }
        else
        {
            _questionValue = spell._english;
            _correctAnswerValue = spell._spanish;
            answerLanguage = GameManager.supportedLanguage.Spanish;
        }

        var answers = generateMultipleChoiceAnswers(answerLanguage);
        UIManager.uim!.showMultipleChoice(_questionValue, answers[0], answers[1], answers[2], answers[3]);
    }

    private string[] generateMultipleChoiceAnswers(GameManager.supportedLanguage languageForQuestions)
    {
        var answers = new string[4];
        // The first button never carries the correct answer: its position is drawn from 1 to 3.
        var correctPosition = GameRandom.Range(1, 4);
        var allSpells = SpellBook.sb!._allSpells;
        for (var i = 0; i < answers.Length; i++)
        {
            if (i == correctPosition)
                answers[i] = _correctAnswerValue;
            else
                answers[i] = allSpells[GameRandom.Range(0, allSpells.Count)].getValueForLanguage(languageForQuestions);
        }
        return answers;
    }

    public void handleUserResponse(string userResponse)
    {
        _userResponse = userResponse;
        _correctResponse = string.Equals(userResponse, _correctAnswerValue, StringComparison.Ordinal);
        UIManager.uim!.showQuestionOutcome(_correctResponse, _correctAnswerValue);
    }

    public void handleUserConfirmation()
    {
        // The receiver runs while the question still counts as showing, so it cannot ask the next one.
        _callbackTarget?.handleQuestionOutcome(_userResponse, _correctResponse);
        _questionState = questionStates.NoQuestion;
    }
}
