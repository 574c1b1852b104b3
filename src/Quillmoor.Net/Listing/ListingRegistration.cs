using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillmoor.Net;

/// <summary>What a host tells the listing server about its game, besides what the endpoint knows (port, players, limit, protocol).</summary>
public sealed record ListingRegistration(string GameId, string ServerName, string Type, string Mode, string Comment, bool UseElo, int EloRequired)
{
    /// <summary>Listing lines carry no markup, so only what JSON itself needs escaping is escaped and names keep their letters.</summary>
    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The registration record as one JSON text, members in this order:
    /// {"register":{"id","name","port","playerCount","maxPlayers","comment","type","mode","protocol","elo","useElo"}}
    /// </summary>
    public string ToJson(ushort port, int playerCount, int maxPlayers, string protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("register");
            writer.WriteString("id", GameId);
            writer.WriteString("name", ServerName);
            writer.WriteNumber("port", port);
            writer.WriteNumber("playerCount", playerCount);
            writer.WriteNumber("maxPlayers", maxPlayers);
            writer.WriteString("comment", Comment);
            writer.WriteString("type", Type);
            writer.WriteString("mode", Mode);
            writer.WriteString("protocol", protocol);
            writer.WriteNumber("elo", EloRequired);
            writer.WriteBoolean("useElo", UseElo);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The record for a bound host as it stands now: its port, its players (itself included), its limit and its transport.</summary>
    internal string ToJson(NetEndpoint host) =>
        ToJson((ushort)host.LocalPort, host.Players.Count, host.MaxConnections, host.Kind == TransportKind.Udp ? "udp" : "tcp");
}
