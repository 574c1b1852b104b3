/*
 * Sends hand-built hello packets from a TCP client to a host on the loopback address and checks
 * how the host answers. The constructor binds the host to port 0, so the system picks a free port
 * that the test reads back as LocalPort. Outcome queues the client's transport callbacks as text,
 * and the test polls that queue until an answer arrives. It then compares the answer, and the
 * host's player list, with what the data row expects.
 */
using System.Collections.Concurrent;
using System.Net;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>How the host learns the instance id a nameless player speaks by: from the hello, whole or not at all.</summary>
public sealed class ChatSpeakerIdTests : IDisposable
{
    private static readonly Guid SentId = Guid.Parse("0a1b2c3d-4e5f-6789-abcd-ef0123456789");

    private readonly RecordingNetLogSink _log = new();
    private readonly NetEndpoint _host = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Tcp, 4);
    private readonly TcpTransport _client = new(false, new TransportOptions());

    public ChatSpeakerIdTests()
    {
        NetLog.Sink = _log;
        _host.Bind(LoopbackPair.Loopback, 0);
        Assert.True(_host.IsBound, "the host could not bind 127.0.0.1 at port 0");
    }

    public void Dispose()
    {
        _client.Shutdown(sayGoodbye: false);
        _host.Disconnect(forced: true);
        // The sink is static, so leaving it set would keep later tests logging into this instance.
        NetLog.Sink = null;
    }

    private sealed class Outcome : ITransportListener
    {
        public ConcurrentQueue<string> Events { get; } = new();

        public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote) => null;

        public void OnConnected(uint connection) => Events.Enqueue("welcomed");

        public void OnReceive(uint connection, ReadOnlySpan<byte> message)
        {
        }

        public void OnDisconnected(uint connection, TransportCloseReason reason, string detail) => Events.Enqueue(reason.ToString());
    }

    /// <summary>A hello as a client writes it: version, type, the name, then the id's bytes with their count (or nothing).</summary>
    private static byte[] Hello(string name, byte[]? id)
    {
        var writer = new PacketWriter();
        writer.WriteByte(ProtocolLimits.Version);
        writer.WriteByte(1);
        writer.WriteString(name);
        if (id is not null)
            writer.WriteBytes(id);
        return writer.ToArray();
    }

    /// <summary>
    /// A sent name wins over the id. Without one, the speaker is the first five hex digits of
    /// SentId, or five zeros when no id came.
    /// </summary>
    public static TheoryData<string, int?, string?> Hellos() => new()
    {
        // name, id bytes sent (null: none), the name the chat gives the player (null: refused)
        { "", 16, "0a1b2" },
        { "Ann", 16, "Ann" },
        { "", null, "00000" },
        { "", 5, null },
        { "", 17, null },
    };

    [Theory]
    [MemberData(nameof(Hellos))]
    public void The_host_takes_the_id_from_a_whole_hello_and_refuses_a_cut_one(string name, int? idBytes, string? speaker)
    {
        // One array serves the rows that send an id: 16 id bytes and a spare 0xff. A count of 16
        // takes exactly the id, 5 cuts it short and 17 runs one byte past it.
        byte[] longest = [.. SentId.ToByteArray(), 0xff];
        var id = idBytes is { } count ? longest[..count] : null;
        var outcome = new Outcome();
        Assert.Null(_client.Connect(new IPEndPoint(IPAddress.Loopback, _host.LocalPort), 0, Hello(name, id), outcome));
        NetWait.For(() => !outcome.Events.IsEmpty, "the host to answer the hello");

        if (speaker is null)
        {
            Assert.Equal("Refused", outcome.Events.Single());
            // The one player left is the host's own, so the refused client was not added.
            Assert.Single(_host.Players);
            return;
        }
        Assert.Equal("welcomed", outcome.Events.Single());
        // The welcome is seen on the client's side; the host's list is waited for separately,
        // because Players[1] would throw while it holds one entry.
        NetWait.For(() => _host.Players.Count == 2, "the player to join");
        Assert.Equal(speaker, ChatLineStamp.SpeakerName(_host.Players[1]));
    }
}
