namespace Quillmoor.Net;

/// <summary>The wire protocol's version and the limits every received byte is held to.</summary>
public static class ProtocolLimits
{
    /// <summary>First byte of every message; peers of another version are refused at the handshake.</summary>
    public const byte Version = 1;

    /// <summary>Largest whole message, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>Longest text, in UTF-16 units.</summary>
    public const int MaxStringLength = 1024;

    /// <summary>Longest byte array argument.</summary>
    public const int MaxByteArrayLength = 16 * 1024;

    /// <summary>Most arguments one remote call carries.</summary>
    public const int MaxArguments = 16;

    /// <summary>Largest message sent unreliably; larger ones would need fragmenting, which only the reliable channel does.</summary>
    public const int MaxUnreliableBytes = 1000;

    /// <summary>A peer whose messages are dropped this many times is disconnected.</summary>
    public const int BadMessageLimit = 20;

    /// <summary>Buffered calls the server keeps per object; a flood beyond it is refused.</summary>
    public const int MaxBufferedCallsPerObject = 1024;

    /// <summary>Longest delay a destroy may ask for.</summary>
    public const int MaxDestroyDelayMilliseconds = 60_000;
}
