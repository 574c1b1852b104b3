using System.Buffers.Binary;
using System.Text;

namespace Quillmoor.Net;

/// <summary>
/// The TCP transport's wire format. Every frame is a 4-byte little-endian length and then that many bytes; a
/// zero-length frame is a keep-alive. The first non-empty frame each way belongs to the transport, not the session:
/// the client's is its hello behind <see cref="HelloMagic"/>, the host's is the reply, <see cref="AcceptMagic"/> alone
/// or <see cref="RefuseMagic"/> and the reason in UTF-8. Every later frame is a session message as it was sent.
/// </summary>
internal static class TcpWire
{
    public const int HeaderBytes = 4;

    /// <summary>"QMTH": the client's first frame, then its hello.</summary>
    public static ReadOnlySpan<byte> HelloMagic => "QMTH"u8;

    /// <summary>"QMTA": the host's first frame when it took the hello.</summary>
    public static ReadOnlySpan<byte> AcceptMagic => "QMTA"u8;

    /// <summary>"QMTR": the host's first frame when it refused the hello, then why (UTF-8); the host then closes.</summary>
    public static ReadOnlySpan<byte> RefuseMagic => "QMTR"u8;

    /// <summary>Longest refusal reason sent, in UTF-16 units; longer ones are cut.</summary>
    public const int MaxReasonLength = 200;

    /// <summary>Longest hello a client may send: a frame holds the magic and the hello.</summary>
    public const int MaxHelloBytes = ProtocolLimits.MaxMessageBytes - 4;

    /// <summary>A whole frame (header and payload) as one array, for raw-socket tests and the handshake.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeaderBytes + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }

    public static byte[] HelloPayload(ReadOnlySpan<byte> hello) => [.. HelloMagic, .. hello];

    public static byte[] RefusePayload(string reason)
    {
        if (reason.Length > MaxReasonLength)
            reason = reason[..MaxReasonLength];
        return [.. RefuseMagic, .. Encoding.UTF8.GetBytes(reason)];
    }

    /// <summary>The reason in a refusal frame, read leniently (bad UTF-8 becomes replacement characters).</summary>
    public static string ReadReason(ReadOnlySpan<byte> payload)
    {
        var text = payload[RefuseMagic.Length..];
        if (text.Length > MaxReasonLength * 4)
            text = text[..(MaxReasonLength * 4)];
        return Encoding.UTF8.GetString(text);
    }
}
