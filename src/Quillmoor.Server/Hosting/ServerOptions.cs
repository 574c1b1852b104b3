/*
 * Turns the command line into an immutable record that DedicatedServer reads. Parse starts from
 * the defaults and walks the arguments in pairs of option and value, replacing the record with a
 * changed copy for each valid pair. It stops at the first problem. Rules that involve several
 * options are checked after the loop, so the options may come in any order.
 */
using System.Globalization;
using System.Net;
using Quillmoor.Net;

namespace Quillmoor.Server.Hosting;

/// <summary>What the dedicated server was asked to do on its command line.</summary>
public sealed record ServerOptions
{
    public const ushort DefaultPort = 15937;
    public const ushort DefaultListingPort = 15940;
    /// <summary>
    /// Also the upper limit that Parse sets for both --max-players and --max-per-address, so
    /// raising it widens both ranges.
    /// </summary>
    public const int DefaultMaxPlayers = 64;
    public const int DefaultMaxPerAddress = 8;

    /// <summary>
    /// The numbers in this text are plain literals, so they must be changed by hand together with
    /// the constants above.
    /// </summary>
    public const string Usage = """
        Usage: Quillmoor.Server --scene moor|cube-world|proximity [options]
          --scene NAME              the networked scene to host: moor, cube-world or proximity (required)
          --transport udp|tcp       how players connect (default udp); they must choose the same
          --bind ADDRESS            the local address to listen on (default 0.0.0.0, every interface)
          --port N                  the port to listen on, 1-65535 (default 15937)
          --name TEXT               the game's name in the listing (default "Brakk Game")
          --max-players N           players at once, 1-64 (default 64)
          --max-per-address N       players at once from one IP address, 1-64 (default 8)
          --listing-server H[:P]    register the game with this listing server (port default 15940)
          --world FILE              cube-world only: load the world from FILE and keep it saved there
          --metrics-port N          answer GET /metrics (Prometheus text) and GET /healthz on this port
          --help                    show this text
        """;

    /// <summary>
    /// This default never comes out of a successful Parse unless help was asked for, because
    /// --scene is required.
    /// </summary>
    public ServerScene Scene { get; init; } = ServerScene.Moor;
    public TransportKind Transport { get; init; } = TransportKind.Udp;
    public string Bind { get; init; } = "0.0.0.0";
    public ushort Port { get; init; } = DefaultPort;
    public string Name { get; init; } = MultiplayerMenu.ServerName;
    public int MaxPlayers { get; init; } = DefaultMaxPlayers;
    public int MaxPerAddress { get; init; } = DefaultMaxPerAddress;
    /// <summary>
    /// Empty means the game is not listed; DedicatedServer tests the length.
    /// </summary>
    public string ListingHost { get; init; } = "";
    public ushort ListingPort { get; init; } = DefaultListingPort;
    /// <summary>
    /// Null means no world is loaded or saved.
    /// </summary>
    public string? WorldFile { get; init; }
    public ushort? MetricsPort { get; init; }
    /// <summary>
    /// When true, the other values may be incomplete and the final checks have not run, so look at
    /// this first.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Reads the command line; a problem names the option at fault and leaves the options null.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        var options = new ServerOptions();
        // Needed because the default scene looks just like one that was chosen.
        var sceneGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            // Ends parsing at once, so help works without --scene. An earlier mistake still wins:
            // "--port 0 --help" reports the port.
            if (option is "--help" or "-h")
            {
                problem = null;
                return options with { Help = true };
            }
            if (!option.StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"Unexpected argument \"{option}\".";
                return null;
            }
            // Reached when the last argument is an option without a value; IsKnown then decides
            // whether the value or the option itself is at fault.
            if (i + 1 >= args.Count)
            {
                problem = IsKnown(option) ? $"The option {option} needs a value." : $"Unknown option {option}.";
                return null;
            }
            // The next argument is the value whatever it looks like, and the index moves past it.
            // "--name --port 80" sets the name to "--port" and then fails on "80" as unexpected.
            var value = args[++i];
            switch (option)
            {
                case "--scene":
                    if (ServerSceneNames.Parse(value) is not { } scene)
                    {
                        problem = $"The option --scene takes moor, cube-world or proximity, not \"{value}\".";
                        return null;
                    }
                    options = options with { Scene = scene };
                    sceneGiven = true;
                    break;
                case "--transport":
                    // The match is exact, so "UDP" in capitals is refused.
                    TransportKind? kind = value switch { "udp" => TransportKind.Udp, "tcp" => TransportKind.Tcp, _ => null };
                    if (kind is null)
                    {
                        problem = $"The option --transport takes udp or tcp, not \"{value}\".";
                        return null;
                    }
                    options = options with { Transport = kind.Value };
                    break;
                case "--bind":
                    // Checks only that the text is an address; whether this machine can listen on
                    // it shows when the endpoint binds.
                    if (!IPAddress.TryParse(value, out _))
                    {
                        problem = $"The option --bind takes an IP address, not \"{value}\".";
                        return null;
                    }
                    options = options with { Bind = value };
                    break;
                case "--port":
                    if (ReadPort(value) is not { } port)
                    {
                        problem = $"The option --port takes a port from 1 to 65535, not \"{value}\".";
                        return null;
                    }
                    options = options with { Port = port };
                    break;
                case "--name":
                    if (value.Trim().Length == 0)
                    {
                        problem = "The option --name takes a name that is not blank.";
                        return null;
                    }
                    options = options with { Name = value.Trim() };
                    break;
                case "--max-players":
                    // NumberStyles.None allows digits only, so "+5", " 5" and "1,000" fail, as
                    // does a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var players) || players is < 1 or > DefaultMaxPlayers)
                    {
                        problem = $"The option --max-players takes a number from 1 to {DefaultMaxPlayers}, not \"{value}\".";
                        return null;
                    }
                    options = options with { MaxPlayers = players };
                    break;
                case "--max-per-address":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var perAddress) || perAddress is < 1 or > DefaultMaxPlayers)
                    {
                        problem = $"The option --max-per-address takes a number from 1 to {DefaultMaxPlayers}, not \"{value}\".";
                        return null;
                    }
                    options = options with { MaxPerAddress = perAddress };
                    break;
                case "--listing-server":
                    if (ReadHostAndPort(value) is not { } listing)
                    {
                        problem = $"The option --listing-server takes host or host:port (port 1 to 65535), not \"{value}\".";
                        return null;
                    }
                    options = options with { ListingHost = listing.Host, ListingPort = listing.Port };
                    break;
                case "--world":
                    if (value.Trim().Length == 0)
                    {
                        problem = "The option --world takes a file name.";
                        return null;
                    }
                    // Unlike the name, the path is kept as typed, with any spaces around it.
                    options = options with { WorldFile = value };
                    break;
                case "--metrics-port":
                    if (ReadPort(value) is not { } metrics)
                    {
                        problem = $"The option --metrics-port takes a port from 1 to 65535, not \"{value}\".";
                        return null;
                    }
                    options = options with { MetricsPort = metrics };
                    break;
                default:
                    problem = $"Unknown option {option}.";
                    return null;
            }
        }
        // Checked last, so a fault in a single option is reported before a missing scene.
        if (!sceneGiven)
        {
            problem = "The option --scene is required: moor, cube-world or proximity.";
            return null;
        }
        if (options.WorldFile is not null && options.Scene != ServerScene.CubeWorld)
        {
            problem = "The option --world keeps a cube world: it needs --scene cube-world.";
            return null;
        }
        // TCP and UDP ports are separate, so the same number clashes only when the game uses TCP
        // too. Defaults count: "--transport tcp --metrics-port 15937" without --port is refused. A
        // null metrics port equals no port and passes.
        if (options.MetricsPort == options.Port && options.Transport == TransportKind.Tcp)
        {
            problem = $"The option --metrics-port must differ from the game's TCP port {options.Port}.";
            return null;
        }
        problem = null;
        return options;
    }

    /// <summary>
    /// Must name the same options as the switch in Parse. One missing here would still work with a
    /// value, but be called unknown when it stands last without one.
    /// </summary>
    private static bool IsKnown(string option) => option is "--scene" or "--transport" or "--bind" or "--port" or "--name" or "--max-players" or "--max-per-address"
        or "--listing-server" or "--world" or "--metrics-port";

    /// <summary>
    /// Gives null for anything but 1 to 65535: "0" fails the second test, and "65536" overflows
    /// ushort and fails to parse.
    /// </summary>
    private static ushort? ReadPort(string text) =>
        ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port != 0 ? port : null;

    /// <summary>
    /// Splits at the last colon. "games" gives port 15940 and "games:15000" gives 15000, while
    /// "games:" has no port, ":15000" has no host, and both return null, as does blank text.
    /// </summary>
    private static (string Host, ushort Port)? ReadHostAndPort(string text)
    {
        text = text.Trim();
        var colon = text.LastIndexOf(':');
        if (colon < 0)
            return text.Length > 0 ? (text, DefaultListingPort) : null;
        var host = text[..colon];
        return host.Length > 0 && ReadPort(text[(colon + 1)..]) is { } port ? (host, port) : null;
    }
}
