namespace Quillmoor.Net;

/// <summary>
/// Where the network's error lines go besides the network log: a host that cannot bind, a client that cannot connect,
/// a listing server that fails, a log sink that breaks. In the game and the dedicated server the engine binding
/// sends them to the engine log; a tool without the engine leaves <see cref="Destination"/> unset and finds them in
/// the network log (a broken sink's report on standard error) alone.
/// </summary>
public static class NetErrors
{
    private static volatile Action<string>? s_destination;

    public static Action<string>? Destination
    {
        get => s_destination;
        set => s_destination = value;
    }

    internal static void Report(string message) => s_destination?.Invoke(message);
}
