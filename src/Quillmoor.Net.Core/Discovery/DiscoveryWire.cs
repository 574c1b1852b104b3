using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// The local discovery datagrams, carried as LiteNetLib unconnected messages. A request is "QMDQ" and the version; an
/// answer is "QMDA", the version, the game port (little-endian) and whether the answerer hosts. Anything else is
/// someone else's traffic on the port and is dropped.
/// </summary>
internal static class DiscoveryWire
{
    public const byte Version = 1;
    public const int RequestLength = 5;
    public const int AnswerLength = 8;

    private static ReadOnlySpan<byte> RequestMagic => "QMDQ"u8;

    private static ReadOnlySpan<byte> AnswerMagic => "QMDA"u8;

    public static byte[] Request()
    {
        var request = new byte[RequestLength];
        RequestMagic.CopyTo(request);
        request[4] = Version;
        return request;
    }

    public static bool IsRequest(ReadOnlySpan<byte> message) =>
        message.Length == RequestLength && message.StartsWith(RequestMagic) && message[4] == Version;

    public static byte[] Answer(ushort gamePort, bool isServer)
    {
        var answer = new byte[AnswerLength];
        AnswerMagic.CopyTo(answer);
        answer[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(answer.AsSpan(5), gamePort);
        answer[7] = isServer ? (byte)1 : (byte)0;
        return answer;
    }

    public static bool TryReadAnswer(ReadOnlySpan<byte> message, out ushort gamePort, out bool isServer)
    {
        gamePort = 0;
        isServer = false;
        if (message.Length != AnswerLength || !message.StartsWith(AnswerMagic) || message[4] != Version || message[7] > 1)
            return false;
        gamePort = BinaryPrimitives.ReadUInt16LittleEndian(message[5..]);
        isServer = message[7] == 1;
        return true;
    }

    /// <summary>An address as a player would type it: plain IPv4 for an IPv4-mapped one.</summary>
    public static string AddressText(IPAddress address) =>
        (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    /// <summary>
    /// A responder's handling of one unconnected message: a discovery request is answered with
    /// <paramref name="gamePort"/>, anything else is dropped with a rate-limited line.
    /// </summary>
    public static void Answer(LiteNetManager manager, IPEndPoint remote, ReadOnlySpan<byte> message, ushort gamePort, NetLogThrottle dropLog)
    {
        if (!IsRequest(message))
        {
            dropLog.LogWarning("not a discovery request", $"Local discovery: dropped an unconnected message of {message.Length} bytes from {remote}: not a discovery request.");
            return;
        }
        try
        {
            manager.SendUnconnectedMessage(Answer(gamePort, isServer: true), remote);
        }
        catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Closing meanwhile: the requester asks again if it still cares.
        }
    }
}
