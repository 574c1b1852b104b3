namespace Quillmoor.Net;

/// <summary>How long the listing client waits for what; the defaults are the game's, tests shorten them.</summary>
internal sealed record ListingTimings
{
    public static ListingTimings Default { get; } = new();

    /// <summary>The first pause before a registrar tries again; it doubles on every failure up to <see cref="RetryMax"/>.</summary>
    public TimeSpan RetryFirst { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RetryMax { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A registered host says something at least this often, so the server's idle timeout leaves it listed.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often a registrar looks whether its host is still up, between the wake-ups that player changes give.</summary>
    public TimeSpan Poll { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Connecting, and each write, may take this long before the server counts as unreachable.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A whole matchmaking query (connect, ask, answer) may take this long.</summary>
    public TimeSpan QueryTimeout { get; init; } = TimeSpan.FromSeconds(5);
}
