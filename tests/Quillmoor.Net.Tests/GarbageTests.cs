/*
 * Sends malformed, oversized and random bytes to a host and checks that it drops them, logs little
 * and keeps serving. Bad frames go out through a joined client's own connection, or from plain
 * sockets that never join. Because dropping leaves nothing to wait for, a test sends a valid call
 * or join after the junk; once that has gone through, the junk before it has been read.
 * AssertStillServing then has a client send a call that the connected endpoints must receive.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

public sealed class GarbageTests
{
    private const byte V = ProtocolLimits.Version;

    /// <summary>
    /// A frame is a version byte, a type byte and a body. The rows count on the sender being player
    /// 1 and on object 1 existing, which the test asserts before it sends them. Each frame is wrong
    /// in one way, so the warning can only come from that rule.
    /// </summary>
    public static TheoryData<TransportKind, string, byte[]> BadFrames()
    {
        var data = new TheoryData<TransportKind, string, byte[]>();
        foreach (var transport in new[] { TransportKind.Udp, TransportKind.Tcp })
        {
            data.Add(transport, "wrong version", [99, (byte)MessageType.Ping, 1, 2, 3, 4, 5, 6, 7, 8]);
            data.Add(transport, "unknown type", [V, 200]);
            data.Add(transport, "a host's message", [V, (byte)MessageType.Welcome, 0]);
            data.Add(transport, "truncated ping", [V, (byte)MessageType.Ping, 1, 2]);
            // The argument is a type byte, a length of 1 and one letter, which is well formed for
            // this call; only object 999 does not exist.
            data.Add(transport, "unknown object id", Rpc(objectId: 999, rpcId: 5, (byte)ArgumentType.String, 1, (byte)'a'));
            data.Add(transport, "unknown rpc id", Rpc(objectId: 1, rpcId: 77));
            data.Add(transport, "wrong argument type", Rpc(objectId: 1, rpcId: 5, (byte)ArgumentType.Int, 1, 0, 0, 0));
            data.Add(transport, "trailing bytes", Rpc(objectId: 1, rpcId: 5, (byte)ArgumentType.String, 1, (byte)'a', 9));
            // Sent by player 1 on behalf of player 2.
            data.Add(transport, "creating for another player", CreateFor(owner: 2));
            data.Add(transport, "unknown contract id", CreateFor(owner: 1, contract: 12345));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_message_is_dropped_with_one_warning_and_the_session_goes_on(TransportKind transport, string what, byte[] frame)
    {
        using var session = new TestSession(transport, clients: 2);
        var bad = session.Client(0);
        Assert.Equal(1u, bad.MyNetworkId);
        var id = session.CreateOwnedBy(bad);
        Assert.Equal(1u, id);
        var objects = session.Host.Objects.Count;

        LoopbackPair.SendRaw(bad, frame);
        SendMarker(session, bad, id);

        var warnings = session.Log.Warnings;
        Assert.True(warnings.Count == 1, $"{what}: {string.Join(" | ", warnings)}");
        Assert.Contains("Dropped", warnings[0], StringComparison.Ordinal);
        // The marker is the only call the host ran, so the bad frame did not reach a handler even
        // where it named a real object.
        Assert.Equal([Marker], session.Calls(session.Host).Select(c => c.Args[0]));
        Assert.Equal(objects, session.Host.Objects.Count);
        AssertStillServing(session, id);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void A_peer_that_keeps_sending_garbage_is_disconnected(TransportKind transport)
    {
        using var session = new TestSession(transport, clients: 2);
        var bad = session.Client(0);
        // Owned by the other client, so the final check does not depend on the client that gets
        // dropped.
        var id = session.CreateOwnedBy(session.Client(1));
        NetPlayer? dropped = null;
        session.Host.PlayerDisconnected += p => dropped = p;

        // Type 200 is unknown, so each of these frames counts as one bad message, and together
        // they just reach the limit.
        for (var i = 0; i < ProtocolLimits.BadMessageLimit; i++)
            LoopbackPair.SendRaw(bad, [V, 200, (byte)i]);

        NetWait.For(() => dropped is not null, "the host to drop the garbage sender");
        Assert.Equal(bad.MyNetworkId, dropped!.NetworkId);
        NetWait.For(() => !bad.IsConnected, "the garbage sender to notice");
        AssertStillServing(session, id, sender: 1);
    }

    [Fact]
    public void An_oversized_tcp_frame_closes_only_that_connection()
    {
        using var session = new TestSession(TransportKind.Tcp, clients: 2);
        var id = session.CreateOwnedBy(session.Client(1));
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(IPAddress.Loopback, session.Host.LocalPort);
        var header = new byte[4];
        // The header is the frame's length, low byte first, one above the maximum. No body
        // follows, so the host has to refuse on the length alone.
        BinaryPrimitives.WriteInt32LittleEndian(header, ProtocolLimits.MaxMessageBytes + 1);
        raw.Send(header);

        NetWait.For(() => session.Log.Warnings.Count == 1, "the host to refuse the frame");
        // A socket that polls as readable with nothing to read has been closed by the other side.
        NetWait.For(() => raw.Poll(0, SelectMode.SelectRead) && raw.Available == 0, "the host to close the raw connection");
        AssertStillServing(session, id);
    }

    [Fact]
    public void Oversized_udp_messages_from_a_client_are_dropped()
    {
        using var session = new TestSession(TransportKind.Udp, clients: 2);
        var id = session.CreateOwnedBy(session.Client(1));
        var huge = new byte[ProtocolLimits.MaxMessageBytes + 100];
        // A valid version and type make the start of the message look right, so it is not turned
        // away for its first two bytes.
        huge[0] = V;
        huge[1] = (byte)MessageType.Rpc;

        LoopbackPair.SendRaw(session.Client(0), huge);
        SendMarker(session, session.Client(0), id);

        Assert.Single(session.Log.Warnings);
        AssertStillServing(session, id);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Raw_garbage_at_the_host_port_does_not_stop_it(TransportKind transport)
    {
        using var session = new TestSession(transport, clients: 2);
        var id = session.CreateOwnedBy(session.Client(1));
        // A fixed seed sends the same junk in every run, so a failure can be repeated.
        var random = new Random(42);
        var target = new IPEndPoint(IPAddress.Loopback, session.Host.LocalPort);
        // Filled only for TCP, where the first 10 rounds open a socket each. For UDP it stays
        // empty, and the wait for closed sockets ends at once.
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 50; i++)
            {
                var junk = new byte[random.Next(1, 1400)];
                random.NextBytes(junk);
                if (transport == TransportKind.Udp)
                {
                    using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                    udp.Send(junk, target);
                }
                else if (i < 10)
                {
                    var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    sockets.Add(tcp);
                    tcp.Connect(target);
                    tcp.Send(junk);
                }
            }
            // A TCP host is done with a junk socket once it closed it (at once, or at the handshake deadline).
            NetWait.For(() => sockets.All(ClosedByHost), "the host to close every junk socket");
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }

        // The datagrams sat in the host's one socket ahead of this call, so once it went round they were all read.
        AssertStillServing(session, id);
        Assert.True(session.Client(0).IsConnected && session.Client(1).IsConnected);
        Assert.Equal(3, session.Host.Players.Count);
    }

    /// <summary>
    /// The cast to byte wraps at 256, so 20,000 datagrams go through each possible first byte at
    /// least 78 times (78 * 256 = 19,968).
    /// </summary>
    public static TheoryData<string, int, Func<Random, int, byte[]>> Noise => new()
    {
        // What is sent at the host's port, how many datagrams, and each datagram by its number.
        { "random bytes of random lengths", 20_000, (random, _) => RandomBytes(random, random.Next(1, 1400)) },
        { "every first byte, with random bytes after it", 20_000, (random, i) => [(byte)i, .. RandomBytes(random, random.Next(0, 64))] },
        { "single bytes", 20_000, (_, i) => [(byte)i] },
    };

    [Theory]
    [MemberData(nameof(Noise))]
    public void Datagram_noise_at_a_udp_host_gives_a_bounded_number_of_lines_and_an_honest_player_still_joins_and_calls(
        string what, int datagrams, Func<Random, int, byte[]> datagram)
    {
        using var session = new TestSession(TransportKind.Udp, clients: 1);
        var id = session.CreateOwnedBy(session.Client(0));
        // Drops the lines written while the session was set up, so that only those caused by the
        // noise and the later join are counted.
        session.Log.Clear();
        var random = new Random(7);
        var target = new IPEndPoint(IPAddress.Loopback, session.Host.LocalPort);
        using (var noise = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (var i = 0; i < datagrams; i++)
                noise.Send(datagram(random, i), target);
        }

        // The honest player's datagrams queue behind the noise in the host's one socket: once it is in, the noise was read.
        var honest = session.AddClient("Honest");
        // Twenty lines for 20,000 datagrams: logging must not grow with the number of bad packets.
        Assert.True(session.Log.Lines.Count <= 20, $"{what}: {session.Log.Lines.Count} lines, {string.Join(" | ", session.Log.Lines.Take(5).Select(l => l.Text))}");
        NetWait.For(() => honest.FindObject(id) is not null, "the honest player to see the object");
        AssertStillServing(session, id, sender: 0);
        NetWait.For(() => session.Calls(honest).Any(c => c.Args[0] is 42), "the honest player to get the call");
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Must differ from the 42 that AssertStillServing sends, so the two calls can be told apart,
    /// and must stay a constant to be usable in the pattern "is Marker".
    /// </summary>
    private const int Marker = -7;

    /// <summary>
    /// A good call from the client that sent the junk, on the same ordered channel: once the host ran it, the junk
    /// before it was handled too, and every line about it is written.
    /// </summary>
    private static void SendMarker(TestSession session, NetEndpoint from, uint objectId)
    {
        // Addressed to the server only, so the marker does not turn up among the clients' recorded
        // calls.
        Assert.True(from.FindObject(objectId)!.SendRpc(TestSession.Count, Receivers.Server, Marker));
        NetWait.For(() => session.Calls(session.Host).Any(c => c.Args[0] is Marker), "the host to handle the junk and the call behind it");
    }

    private static bool ClosedByHost(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            // A connection that was reset instead of closed in order can throw here; it is just as
            // finished.
            return true;
        }
    }

    /// <summary>A good call still goes round: client 1 (index <paramref name="sender"/>) says hello to everyone.</summary>
    private static void AssertStillServing(TestSession session, uint objectId, int sender = 1)
    {
        // The count must rise by exactly one, so a junk call that ran late or a call delivered
        // twice would fail the last check. Use this once per session: the wait looks for any call
        // with 42, and an earlier one would satisfy it.
        var before = session.Calls(session.Host).Count;
        var from = session.Client(sender);
        Assert.True(from.FindObject(objectId)!.SendRpc(TestSession.Count, Receivers.All, 42));
        // Clients the host has dropped are skipped, as they can no longer get calls.
        foreach (var endpoint in session.All.Where(e => e.IsConnected))
            NetWait.For(() => session.Calls(endpoint).Any(c => c.Args[0] is 42), $"{endpoint.PlayerName} to still get calls");
        Assert.Equal(before + 1, session.Calls(session.Host).Count);
    }

    /// <summary>
    /// Builds a call frame by hand, since SendRpc would not produce a wrong one. The args are the
    /// encoded bytes of at most one argument: the count written is 0 or 1 however many bytes
    /// follow, which is how the extra 9 in the trailing bytes row stays outside the argument.
    /// </summary>
    private static byte[] Rpc(uint objectId, byte rpcId, params byte[] args)
    {
        var writer = new PacketWriter().Begin(MessageType.Rpc);
        writer.WriteVarUInt(objectId);
        writer.WriteByte(rpcId);
        writer.WriteByte((byte)Receivers.All);
        writer.WriteByte((byte)(args.Length == 0 ? 0 : 1));
        writer.WriteRaw(args);
        return writer.ToArray();
    }

    /// <summary>
    /// Only the owner and the contract vary; the remaining fields are plain valid values, so a
    /// refusal can be due only to those two. The write order is the order in which the host reads
    /// the fields.
    /// </summary>
    private static byte[] CreateFor(uint owner, int contract = TestSession.AvatarContract)
    {
        var writer = new PacketWriter().Begin(MessageType.CreateRequest);
        writer.WriteInt(contract);
        writer.WriteInt(0);
        writer.WriteVarUInt(owner);
        writer.WriteVector3(Vector3.Zero);
        writer.WriteQuaternion(Quaternion.Identity);
        return writer.ToArray();
    }
}
