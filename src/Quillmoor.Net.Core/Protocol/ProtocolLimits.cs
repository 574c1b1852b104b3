namespace Quillmoor.Net;

/// <summary>The wire protocol's version and the limits every received byte is held to.</summary>
public static class ProtocolLimits
{
    /// <summary>First byte of every message; peers of another version are refused at the handshake.</summary>
    public const byte Version = 2;

    /// <summary>Largest whole message, in bytes: a 2 MiB byte array (a world map) and the call around it.</summary>
    public const int MaxMessageBytes = 2 * 1024 * 1024 + 64 * 1024;

    /// <summary>Longest text, in UTF-16 units, unless a call declares less.</summary>
    public const int MaxStringLength = 1024;

    /// <summary>Longest byte array argument unless a call declares its own limit.</summary>
    public const int MaxByteArrayLength = 16 * 1024;

    /// <summary>Longest byte array any call may declare.</summary>
    public const int MaxDeclarableByteArrayLength = 2 * 1024 * 1024;

    /// <summary>Most arguments one remote call carries.</summary>
    public const int MaxArguments = 16;

    /// <summary>Largest message sent unreliably; larger ones would need fragmenting, which only the reliable channel does.</summary>
    public const int MaxUnreliableBytes = 1000;

    /// <summary>A peer whose messages are dropped this many times is disconnected.</summary>
    public const int BadMessageLimit = 20;

    /// <summary>
    /// Bytes of buffered calls the server keeps for one player's calls. A move is about 25 bytes, so this holds about
    /// 170,000 of them: many hours of clicking. Past it the oldest call of that object goes, never the player.
    /// </summary>
    public const int MaxBufferedBytesPerPlayer = 4 * 1024 * 1024;

    /// <summary>Bytes of calls the server holds for a player that is still loading its scene.</summary>
    public const int MaxPendingBytesPerPlayer = 4 * 1024 * 1024;

    /// <summary>Live objects one client may own at once.</summary>
    public const int MaxObjectsPerPlayer = 256;

    /// <summary>Delayed destroys one player may have waiting at once.</summary>
    public const int MaxPendingDestroysPerPlayer = 256;

    /// <summary>Calls the layer holds for an object whose behaviour is not bound yet.</summary>
    public const int MaxHeldCallsPerObject = 1024;

    /// <summary>Longest delay a destroy may ask for.</summary>
    public const int MaxDestroyDelayMilliseconds = 60_000;

    /// <summary>Longest player name; longer names are cut.</summary>
    public const int MaxPlayerNameLength = 32;

    /// <summary>Most synchronised fields one contract declares.</summary>
    public const int MaxFields = 16;

    /// <summary>Largest replay batch: big enough to carry many small messages, small enough to interleave with others.</summary>
    public const int BatchBytes = 32 * 1024;
}
