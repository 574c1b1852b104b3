namespace Quillmoor.Net;

/// <summary>What a host tells the listing server about its game, besides what the endpoint knows (port, players, limit, protocol).</summary>
public sealed record ListingRegistration(string GameId, string ServerName, string Type, string Mode, string Comment, bool UseElo, int EloRequired)
{
    /// <summary>
    /// The registration record as one JSON text, members in this order:
    /// {"register":{"id","name","port","playerCount","maxPlayers","comment","type","mode","protocol","elo","useElo"}}
    /// </summary>
    public string ToJson(ushort port, int playerCount, int maxPlayers, string protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        return ListingMessages.Message("register", writer =>
        {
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
        });
    }

    /// <summary>The record for a bound host as it stands now: its port, its players (itself included), its limit and its transport.</summary>
    /// <summary>Whether the host plays too and counts among the players; a dedicated server does not.</summary>
    public bool HostPlays { get; init; } = true;

    internal string ToJson(NetEndpoint host) =>
        ToJson((ushort)host.LocalPort, host.Players.Count - (HostPlays ? 0 : 1), host.MaxConnections, host.Kind == TransportKind.Udp ? "udp" : "tcp");
}
