/// <summary>Receives the outcome of one question once the user has confirmed it.</summary>
public interface IQuestionOutcome
{
    void handleQuestionOutcome(string answer, bool correctAnswer);
}
