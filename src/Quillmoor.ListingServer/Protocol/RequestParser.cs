/*
 * Checks one line of JSON and builds the matching request from it. Parse demands an object with a
 * single member, whose name picks the kind of request. Members then compares the inner object's
 * names with a fixed list, and only after that do the ParseRegister, ParseGet and Ping methods
 * read values. They rely on that order, because the value helpers look members up without testing
 * that they exist. No state is kept between calls.
 */
using System.Text.Json;

namespace Quillmoor.ListingServer.Protocol;

/// <summary>
/// Turns one line into a request, or says in plain English why it cannot: every member must be there, once, with
/// its type and range, and nothing else may be.
/// </summary>
internal static class RequestParser
{
    /// <summary>
    /// Deeper nesting makes the parser throw a JsonException, so it is reported as invalid JSON. A
    /// well-formed request needs only two levels.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Must agree with the names ParseRegister reads: a name missing here is refused as unknown
    /// when sent, and its lookup would fail when not. The order decides which absent member is
    /// reported first.
    /// </summary>
    private static readonly string[] RegisterMembers =
        ["id", "name", "port", "playerCount", "maxPlayers", "comment", "type", "mode", "protocol", "elo", "useElo"];

    private static readonly string[] GetMembers = ["id", "type", "mode", "elo"];

    /// <exception cref="BadRequestException">The line is not a request this server takes.</exception>
    public static Request Parse(ReadOnlyMemory<byte> line)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line, DocumentOptions);
        }
        catch (JsonException)
        {
            throw new BadRequestException("the line is not valid JSON");
        }

        // Elements are readable only until the document is disposed, so requests must hold plain
        // strings, numbers and flags, never a JsonElement.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("a message must be a JSON object");

            // Enumeration also yields repeated names, so {"ping":{},"ping":{}} is refused here
            // just like two different messages.
            JsonProperty? only = null;
            foreach (var property in root.EnumerateObject())
            {
                if (only is not null)
                    throw new BadRequestException("a message must have exactly one member");
                only = property;
            }
            if (only is not { } message)
                throw new BadRequestException("a message must have exactly one member");

            return message.Name switch
            {
                "register" => ParseRegister(Members(message, RegisterMembers)),
                "get" => ParseGet(Members(message, GetMembers)),
                "ping" => Ping(Members(message, [])),
                _ => throw new BadRequestException($"unknown message {Quote(message.Name)}"),
            };
        }
    }

    /// <summary>
    /// The casts cannot overflow because Whole has already enforced the target type's range: port
    /// 65535 passes, while 65536 is refused instead of wrapping to 0. Arguments are evaluated in
    /// the order written, so the first bad value is the one reported.
    /// </summary>
    private static RegisterRequest ParseRegister(Dictionary<string, JsonElement> m) => new(
        Id: Text(m, "id"),
        Name: Text(m, "name"),
        Port: (ushort)Whole(m, "port", 0, ushort.MaxValue),
        PlayerCount: (int)Whole(m, "playerCount", 0, int.MaxValue),
        MaxPlayers: (int)Whole(m, "maxPlayers", 0, int.MaxValue),
        Comment: Text(m, "comment"),
        Type: Text(m, "type"),
        Mode: Text(m, "mode"),
        Protocol: TransportName(m),
        Elo: (int)Whole(m, "elo", int.MinValue, int.MaxValue),
        UseElo: Flag(m, "useElo"));

    private static GetRequest ParseGet(Dictionary<string, JsonElement> m) => new(
        Id: Text(m, "id"),
        Type: Text(m, "type"),
        Mode: Text(m, "mode"),
        Elo: (int)Whole(m, "elo", int.MinValue, int.MaxValue));

    /// <summary>
    /// The argument is unused, but producing it makes Members run with an empty list: {"ping":{}}
    /// passes, while {"ping":{"a":1}} and {"ping":null} are refused.
    /// </summary>
    private static PingRequest Ping(Dictionary<string, JsonElement> _) => PingRequest.Instance;

    /// <summary>The members of a message's object, checked against the names it must have.</summary>
    private static Dictionary<string, JsonElement> Members(JsonProperty message, string[] required)
    {
        if (message.Value.ValueKind != JsonValueKind.Object)
            throw new BadRequestException($"{Quote(message.Name)} must be an object");

        // Ordinal comparison keeps names case-sensitive, so "Port" is an unknown member and not a
        // second "port".
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in message.Value.EnumerateObject())
        {
            if (Array.IndexOf(required, property.Name) < 0)
                throw new BadRequestException($"unknown member {Quote(property.Name)} in {Quote(message.Name)}");
            if (!members.TryAdd(property.Name, property.Value))
                throw new BadRequestException($"member {Quote(property.Name)} appears twice in {Quote(message.Name)}");
        }
        // Unknown and repeated names are already out, so once this loop passes, the dictionary
        // holds exactly the required names.
        foreach (var name in required)
        {
            if (!members.ContainsKey(name))
                throw new BadRequestException($"missing member {Quote(name)} in {Quote(message.Name)}");
        }
        return members;
    }

    /// <summary>
    /// A JSON null is refused because its kind is not String, but an empty text is accepted.
    /// </summary>
    private static string Text(Dictionary<string, JsonElement> m, string name)
    {
        var value = m[name];
        if (value.ValueKind != JsonValueKind.String)
            throw new BadRequestException($"{Quote(name)} must be a text");
        // Parsing the document does not decode its strings; GetString does, and throws
        // InvalidOperationException for bytes or escapes that form no valid text.
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new BadRequestException($"{Quote(name)} is not valid UTF-8");
        }
    }

    /// <summary>
    /// Both bounds are inclusive, and callers pass the limits of the type they cast to.
    /// </summary>
    private static long Whole(Dictionary<string, JsonElement> m, string name, long min, long max)
    {
        var value = m[name];
        if (value.ValueKind != JsonValueKind.Number)
            throw new BadRequestException($"{Quote(name)} must be a number");
        var raw = value.GetRawText();
        // The spelling decides, not the value: 5.0 and 1e3 are refused although both are whole.
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
            throw new BadRequestException($"{Quote(name)} must be a whole number");
        // TryGetInt64 returns false for numbers beyond 64 bits, so a huge value gets the same
        // range message as one just outside the limits.
        if (!value.TryGetInt64(out var number) || number < min || number > max)
            throw new BadRequestException($"{Quote(name)} must be from {min} to {max}");
        return number;
    }

    /// <summary>
    /// JSON true and false are separate kinds, so the kind alone gives the value; 1 and "true" are
    /// refused.
    /// </summary>
    private static bool Flag(Dictionary<string, JsonElement> m, string name) => m[name].ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new BadRequestException($"{Quote(name)} must be true or false"),
    };

    /// <summary>
    /// The match is exact, so "UDP" is refused.
    /// </summary>
    private static string TransportName(Dictionary<string, JsonElement> m)
    {
        var text = Text(m, "protocol");
        return text is "udp" or "tcp"
            ? text
            : throw new BadRequestException("\"protocol\" must be \"udp\" or \"tcp\"");
    }

    /// <summary>A client's name in quotes, cut short: a reply must never carry much of what the client sent.</summary>
    private static string Quote(string name) => name.Length <= 40 ? $"\"{name}\"" : $"\"{name[..40]}…\"";
}
