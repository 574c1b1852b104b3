/// <summary>Receives the user's actions on a shown question.</summary>
public interface IUserResponseToQuestion
{
    void handleUserResponse(string userResponse);

    void handleUserConfirmation();
}
