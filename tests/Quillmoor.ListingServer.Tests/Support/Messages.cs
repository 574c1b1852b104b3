/*
 * Builds the JSON lines that tests send to the listing server, and the error line they expect
 * back. Values go into the text as given, without JSON escaping except for quotes in Error, so
 * callers pass text that is already valid inside a JSON string.
 */
namespace Quillmoor.ListingServer.Tests.Support;

/// <summary>The lines a game sends, built with the values a test cares about.</summary>
public static class Messages
{
    public const string Ping = """{"ping":{}}""";
    public const string Pong = """{"pong":{}}""";

    public static string Register(
        string id = "myGame", string name = "Brakk Game", int port = 15937, int players = 1, int maxPlayers = 64,
        string type = "Deathmatch", string mode = "Teams", string protocol = "udp", int elo = 0, bool useElo = false) =>
        "{\"register\":{" + RegisterMembers(id, name, port, players, maxPlayers, type, mode, protocol, elo) +
        ",\"useElo\":" + (useElo ? "true" : "false") + "}}";

    /// <summary>Every member of a registration but the last, "useElo", for lines that add or break members.</summary>
    public static string RegisterMembers(
        string id = "myGame", string name = "Brakk Game", int port = 15937, int players = 1, int maxPlayers = 64,
        string type = "Deathmatch", string mode = "Teams", string protocol = "udp", int elo = 0) =>
        $"\"id\":\"{id}\",\"name\":\"{name}\",\"port\":{port},\"playerCount\":{players},\"maxPlayers\":{maxPlayers}," +
        $"\"comment\":\"Demo comment...\",\"type\":\"{type}\",\"mode\":\"{mode}\",\"protocol\":\"{protocol}\",\"elo\":{elo}";

    /// <summary>
    /// Doubled braces stand for single ones, so the defaults give
    /// {"get":{"id":"myGame","type":"any","mode":"all","elo":0}}. The elo is a long here, so a
    /// query can carry a number beyond the int range.
    /// </summary>
    public static string Get(string id = "myGame", string type = "any", string mode = "all", long elo = 0) =>
        $"{{\"get\":{{\"id\":\"{id}\",\"type\":\"{type}\",\"mode\":\"{mode}\",\"elo\":{elo}}}}}";

    /// <summary>
    /// Escapes quotes only: bad "id" becomes {"error":"bad \"id\""}. A backslash in the reason
    /// would pass through unchanged.
    /// </summary>
    public static string Error(string reason) => "{\"error\":\"" + reason.Replace("\"", "\\\"") + "\"}";
}
