using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.ListingServer.Matching;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Protocol;

/// <summary>The server's lines, each one JSON object ending in "\n", members in the order clients rely on.</summary>
internal static class ReplyWriter
{
    public static byte[] Registered(string address, ushort port) => Line(w =>
    {
        w.WriteStartObject("registered");
        w.WriteString("address", address);
        w.WriteNumber("port", port);
        w.WriteEndObject();
    });

    public static byte[] Pong() => Line(w =>
    {
        w.WriteStartObject("pong");
        w.WriteEndObject();
    });

    public static byte[] Error(string reason) => Line(w => w.WriteString("error", reason));

    /// <summary>The list of hosts as <see cref="HostMatcher"/> gives it, written member by member.</summary>
    public static byte[] Hosts(IReadOnlyList<MatchedHost> hosts) => Line(w =>
    {
        w.WriteStartArray("hosts");
        foreach (var (e, delta) in hosts)
        {
            HostWithoutDelta(w, e);
            w.WriteNumber("eloDelta", delta);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>
    /// The same line as <see cref="Hosts(IReadOnlyList{MatchedHost})"/> for the entries an index picked, put together
    /// from the index's ready texts in a pooled buffer.
    /// </summary>
    public static ReplyLine Hosts(HostIndex index, ReadOnlySpan<int> picked, int queryElo)
    {
        ReadOnlySpan<byte> start = HostsStart;
        ReadOnlySpan<byte> end = HostsEnd;
        var length = start.Length + end.Length;
        foreach (var position in picked)
            length += index.FragmentOf(position).Length + HostOverhead;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        start.CopyTo(buffer);
        var at = start.Length;
        for (var i = 0; i < picked.Length; i++)
        {
            if (i > 0)
                buffer[at++] = (byte)',';
            var position = picked[i];
            var fragment = index.FragmentOf(position);
            fragment.CopyTo(buffer.AsSpan(at));
            at += fragment.Length;
            var delta = Math.Abs((long)queryElo - index[position].Elo);
            delta.TryFormat(buffer.AsSpan(at), out var digits, default, CultureInfo.InvariantCulture);
            at += digits;
            buffer[at++] = (byte)'}';
        }
        end.CopyTo(buffer.AsSpan(at));
        return ReplyLine.Pooled(buffer, at + end.Length);
    }

    /// <summary>How many of the <paramref name="picked"/> hosts, best first, fit a host list of at most <paramref name="maxBytes"/>.</summary>
    public static int HostsThatFit(HostIndex index, ReadOnlySpan<int> picked, int maxBytes)
    {
        long length = HostsStart.Length + HostsEnd.Length;
        for (var i = 0; i < picked.Length; i++)
        {
            length += index.FragmentOf(picked[i]).Length + HostOverhead;
            if (length > maxBytes)
                return i;
        }
        return picked.Length;
    }

    private static ReadOnlySpan<byte> HostsStart => "{\"hosts\":["u8;

    private static ReadOnlySpan<byte> HostsEnd => "]}\n"u8;

    // Per host besides its text: a distance of at most 10 digits, "}" and ",".
    private const int HostOverhead = 12;

    /// <summary>One host's object, left open before its "eloDelta" (which depends on who asks).</summary>
    public static void HostWithoutDelta(Utf8JsonWriter w, HostEntry e)
    {
        w.WriteStartObject();
        w.WriteString("name", e.Name);
        w.WriteString("address", e.Address);
        w.WriteNumber("port", e.Port);
        w.WriteString("comment", e.Comment);
        w.WriteString("type", e.Type);
        w.WriteString("mode", e.Mode);
        w.WriteNumber("players", e.Players);
        w.WriteNumber("maxPlayers", e.MaxPlayers);
        w.WriteString("protocol", e.Protocol);
        w.WriteNumber("elo", e.Elo);
        w.WriteBoolean("useElo", e.UseElo);
    }

    // Replies are read by programs, never put into a web page: keep names readable.
    public static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static byte[] Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
