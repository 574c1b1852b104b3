using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillmoor.Net;

/// <summary>The listing server's lines this side writes and reads: the query, the keep-alive, and the replies.</summary>
internal static class ListingMessages
{
    public const string Ping = """{"ping":{}}""";

    /// <summary>Listing lines carry no markup, so only what JSON itself needs escaping is escaped and names keep their letters.</summary>
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"get":{"id","type","mode","elo"}}, members in that order.</summary>
    public static string Query(string gameId, string type, string mode, int elo) =>
        Message("get", writer =>
        {
            writer.WriteString("id", gameId);
            writer.WriteString("type", type);
            writer.WriteString("mode", mode);
            writer.WriteNumber("elo", elo);
        });

    /// <summary>One line of the listing's protocol: an object whose one member, <paramref name="name"/>, holds what <paramref name="members"/> writes, in its order.</summary>
    public static string Message(string name, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(name);
            members(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The host list of a matchmaking reply, or null with <paramref name="problem"/> saying why there is none (not JSON,
    /// the server's error, no "hosts"). Entries without a usable address and port are skipped and counted.
    /// </summary>
    public static List<ListingHost>? ParseHosts(byte[] line, out string problem, out int skipped)
    {
        skipped = 0;
        using var document = TryParse(line, out problem);
        if (document is null)
            return null;
        var root = document.RootElement;
        if (ErrorText(root) is { } error)
        {
            problem = $"answered with an error: {error}";
            return null;
        }
        if (!root.TryGetProperty("hosts", out var hosts) || hosts.ValueKind != JsonValueKind.Array)
        {
            problem = "sent no host list";
            return null;
        }
        var list = new List<ListingHost>(hosts.GetArrayLength());
        foreach (var entry in hosts.EnumerateArray())
        {
            if (TryReadHost(entry) is { } host)
                list.Add(host);
            else
                skipped++;
        }
        return list;
    }

    /// <summary>A line as a JSON object, or null with <paramref name="problem"/> saying what is wrong with it.</summary>
    public static JsonDocument? TryParse(byte[] line, out string problem)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            problem = "sent something that is not JSON";
            return null;
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            problem = "sent JSON that is not an object";
            return null;
        }
        problem = "";
        return document;
    }

    /// <summary>The reason of an {"error":"..."} line, or null for any other line.</summary>
    public static string? ErrorText(JsonElement root) =>
        root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString() : null;

    /// <summary>
    /// An entry is a game to join when it has an address and a port one can connect to; the menu needs nothing else, so
    /// the other members are read when they are there and of their type, and take a plain default otherwise.
    /// </summary>
    private static ListingHost? TryReadHost(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            return null;
        if (Text(entry, "address") is not { } address || address.Trim().Length == 0)
            return null;
        if (Number(entry, "port") is not { } port || port is < 1 or > ushort.MaxValue)
            return null;
        return new ListingHost(Text(entry, "name") ?? "", address.Trim(), (ushort)port, Text(entry, "comment") ?? "",
            Text(entry, "type") ?? "", Text(entry, "mode") ?? "", Number(entry, "players") ?? 0, Number(entry, "maxPlayers") ?? 0,
            Text(entry, "protocol") ?? "", Number(entry, "elo") ?? 0, Flag(entry, "useElo") ?? false, Number(entry, "eloDelta") ?? 0);
    }

    private static string? Text(JsonElement entry, string member) =>
        entry.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int? Number(JsonElement entry, string member) =>
        entry.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;

    private static bool? Flag(JsonElement entry, string member) =>
        entry.TryGetProperty(member, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;
}
