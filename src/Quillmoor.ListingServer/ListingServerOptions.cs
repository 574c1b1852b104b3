using System.Globalization;
using System.Net;

namespace Quillmoor.ListingServer;

/// <summary>How one listing server runs; every value is also an option of the program's command line.</summary>
public sealed class ListingServerOptions
{
    /// <summary>Address of the TCP listener and of the NAT introducer.</summary>
    public string BindAddress { get; init; } = "0.0.0.0";

    /// <summary>TCP port of the listing; 0 picks a free one.</summary>
    public int Port { get; init; } = 15940;

    /// <summary>UDP port of the NAT introducer; 0 picks a free one, -1 runs none.</summary>
    public int NatPort { get; init; } = 15941;

    /// <summary>Longest line a client may send, in bytes, without its line end.</summary>
    public int MaxLineBytes { get; init; } = 16 * 1024;

    /// <summary>A connection that sends no message for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Connections at once in all; well under the descriptors a process may have, so the server never runs out.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>
    /// The longest reply, in bytes: a host list is cut at whole entries to fit, so the one reply a connection has in
    /// flight never holds more. A hundred of the game's own entries take about 21 KB.
    /// </summary>
    public int MaxReplyBytes { get; init; } = 64 * 1024;

    public int MaxHostsPerReply { get; init; } = 100;

    /// <summary>A host that asks for rating matching is offered only to players within this many points.</summary>
    public int EloWindow { get; init; } = 200;

    /// <summary>How long an entry outlives its last refresh; live connections refresh every third of it.</summary>
    public TimeSpan EntryTimeToLive { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>"memory" or "redis".</summary>
    public string Store { get; init; } = "memory";

    /// <summary>StackExchange.Redis configuration text, used with the "redis" store.</summary>
    public string RedisConfiguration { get; init; } = "127.0.0.1:6379";

    /// <summary>Set by --help: print <see cref="Usage"/> and run nothing.</summary>
    public bool ShowHelp { get; init; }

    public const string Usage = """
        Usage: Quillmoor.ListingServer [options]
          --bind <address>                    address to listen on (default 0.0.0.0)
          --port <n>                          TCP port of the listing (default 15940, 0 = any free port)
          --nat-port <n>                      UDP port of the NAT introducer (default 15941, 0 = any free port, -1 = none)
          --store memory|redis                where the listing lives (default memory)
          --redis <configuration>             Redis server for --store redis (default 127.0.0.1:6379)
          --max-line-bytes <n>                longest line a client may send (default 16384)
          --idle-timeout-seconds <n>          close a connection silent this long (default 30)
          --max-connections-per-address <n>   connections allowed from one address (default 64)
          --max-connections <n>               connections allowed at once in all (default 1000)
          --max-reply-bytes <n>               longest reply; host lists are cut to fit (default 65536)
          --max-hosts <n>                     most hosts in one reply (default 100)
          --elo-window <n>                    rating distance a rated host accepts (default 200)
          --ttl-seconds <n>                   how long an entry outlives its server process (default 60)
          --help                              print this text
        """;

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> naming the bad option.</summary>
    public static ListingServerOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new ListingServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            if (name == "--help" || name == "-h")
            {
                o = o.With(showHelp: true);
                continue;
            }

            string Value()
            {
                if (inlineValue is not null)
                    return inlineValue;
                if (i + 1 >= args.Length)
                    throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }

            o = name switch
            {
                "--bind" => o.With(bind: Value()),
                "--port" => o.With(port: Whole(name, Value(), 0, 65535)),
                "--nat-port" => o.With(natPort: Whole(name, Value(), -1, 65535)),
                "--store" => o.With(store: Value()),
                "--redis" => o.With(redis: Value()),
                "--max-line-bytes" => o.With(maxLineBytes: Whole(name, Value(), MinLineBytes, MaxLineBytesLimit)),
                "--idle-timeout-seconds" => o.With(idle: TimeSpan.FromSeconds(Whole(name, Value(), 1, 86_400))),
                "--max-connections-per-address" => o.With(perAddress: Whole(name, Value(), 1, 1_000_000)),
                "--max-connections" => o.With(maxConnections: Whole(name, Value(), 1, 1_000_000)),
                "--max-reply-bytes" => o.With(maxReplyBytes: Whole(name, Value(), MinReplyBytes, MaxReplyBytesLimit)),
                "--max-hosts" => o.With(maxHosts: Whole(name, Value(), 1, 100_000)),
                "--elo-window" => o.With(eloWindow: Whole(name, Value(), 0, int.MaxValue)),
                "--ttl-seconds" => o.With(ttl: TimeSpan.FromSeconds(Whole(name, Value(), 3, 86_400))),
                _ => throw new ArgumentException($"unknown option {arg}"),
            };
        }

        o.Validate();
        return o;
    }

    internal const int MinLineBytes = 256;
    internal const int MaxLineBytesLimit = 16 * 1024 * 1024;
    internal const int MinReplyBytes = 1024;
    internal const int MaxReplyBytesLimit = 64 * 1024 * 1024;

    /// <summary>Throws <see cref="ArgumentException"/> when a value cannot work.</summary>
    internal void Validate()
    {
        if (!IPAddress.TryParse(BindAddress, out _))
            throw new ArgumentException($"--bind must be an IP address, not \"{BindAddress}\"");
        if (Port is < 0 or > 65535)
            throw new ArgumentException("--port must be from 0 to 65535");
        if (NatPort is < -1 or > 65535)
            throw new ArgumentException("--nat-port must be from -1 to 65535");
        if (MaxLineBytes is < MinLineBytes or > MaxLineBytesLimit)
            throw new ArgumentException($"--max-line-bytes must be from {MinLineBytes} to {MaxLineBytesLimit}");
        if (IdleTimeout <= TimeSpan.Zero)
            throw new ArgumentException("--idle-timeout-seconds must be above 0");
        if (MaxConnectionsPerAddress < 1)
            throw new ArgumentException("--max-connections-per-address must be at least 1");
        if (MaxConnections < 1)
            throw new ArgumentException("--max-connections must be at least 1");
        if (MaxReplyBytes is < MinReplyBytes or > MaxReplyBytesLimit)
            throw new ArgumentException($"--max-reply-bytes must be from {MinReplyBytes} to {MaxReplyBytesLimit}");
        if (MaxHostsPerReply < 1)
            throw new ArgumentException("--max-hosts must be at least 1");
        if (EloWindow < 0)
            throw new ArgumentException("--elo-window must not be negative");
        if (EntryTimeToLive <= TimeSpan.Zero)
            throw new ArgumentException("--ttl-seconds must be above 0");
        if (Store is not ("memory" or "redis"))
            throw new ArgumentException($"--store must be memory or redis, not \"{Store}\"");
        if (string.IsNullOrWhiteSpace(RedisConfiguration))
            throw new ArgumentException("--redis needs a configuration such as 127.0.0.1:6379");
    }

    private static int Whole(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new ArgumentException($"{name} must be a whole number from {min} to {max}, not \"{text}\"");
        return value;
    }

    private ListingServerOptions With(
        string? bind = null, int? port = null, int? natPort = null, string? store = null, string? redis = null,
        int? maxLineBytes = null, TimeSpan? idle = null, int? perAddress = null, int? maxConnections = null,
        int? maxReplyBytes = null, int? maxHosts = null, int? eloWindow = null, TimeSpan? ttl = null, bool? showHelp = null) => new()
        {
            BindAddress = bind ?? BindAddress,
            Port = port ?? Port,
            NatPort = natPort ?? NatPort,
            Store = store ?? Store,
            RedisConfiguration = redis ?? RedisConfiguration,
            MaxLineBytes = maxLineBytes ?? MaxLineBytes,
            IdleTimeout = idle ?? IdleTimeout,
            MaxConnectionsPerAddress = perAddress ?? MaxConnectionsPerAddress,
            MaxConnections = maxConnections ?? MaxConnections,
            MaxReplyBytes = maxReplyBytes ?? MaxReplyBytes,
            MaxHostsPerReply = maxHosts ?? MaxHostsPerReply,
            EloWindow = eloWindow ?? EloWindow,
            EntryTimeToLive = ttl ?? EntryTimeToLive,
            ShowHelp = showHelp ?? ShowHelp,
        };
}
