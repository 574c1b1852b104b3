namespace Quillmoor.Engine;

/// <summary>The running application: its data folder, quitting and its quit hooks.</summary>
public static class Application
{
    private static string? s_dataPath;

    /// <summary>The folder the game may write into: the user's local application data for Quillmoor.</summary>
    public static string DataPath
    {
        get => s_dataPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quillmoor");
        set => s_dataPath = value;
    }

    public static bool IsQuitting => EngineRuntime.CurrentOrNull?.QuitRequested ?? false;

    /// <summary>Raised once when the application quits, after the components' quit hooks.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the application to quit at the end of the frame; the quit hooks run first.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();

    internal static void RaiseQuitting() => Quitting?.Invoke();
}
