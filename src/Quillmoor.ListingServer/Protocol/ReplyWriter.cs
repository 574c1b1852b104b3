using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.ListingServer.Matching;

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

    public static byte[] Hosts(IReadOnlyList<MatchedHost> hosts) => Line(w =>
    {
        w.WriteStartArray("hosts");
        foreach (var (e, delta) in hosts)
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
            w.WriteNumber("eloDelta", delta);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    // Replies are read by programs, never put into a web page: keep names readable.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static byte[] Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
