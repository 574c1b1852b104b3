using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// How the UDP transport sets up LiteNetLib, in one place, so a benchmark's raw LiteNetLib baseline runs with the very
/// same settings as the stack it is compared with.
/// </summary>
internal static class UdpSettings
{
    /// <summary>How many packets the owner reads of what keeps arriving before it sends what that made: a bound on the wait.</summary>
    public const int MaxReadsBeforeSending = 4096;

    /// <summary>
    /// How often LiteNetLib pings each peer: twice within the timeout. A session pings both ways every second besides,
    /// which keeps the link alive; LiteNetLib's own pings keep its measure of the round trip, which its resends wait on.
    /// </summary>
    public static int PingIntervalMilliseconds(TransportOptions options) => Math.Max(10, Math.Max(50, options.TimeoutMilliseconds) / 2);

    /// <summary>A <see cref="NetManager"/> for <paramref name="listener"/>, set up for <paramref name="options"/>; not started.</summary>
    public static NetManager CreateManager(INetEventListener listener, TransportOptions options)
    {
        UdpLogBridge.Install();
        var timeout = Math.Max(50, options.TimeoutMilliseconds);
        var connectTimeout = Math.Max(50, options.ConnectTimeoutMilliseconds);
        var reconnectDelay = Math.Clamp(connectTimeout / 10, 25, 500);
        return new NetManager(listener)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            NatPunchEnabled = false,
            MtuDiscovery = false,
            MaxPacketPerManualReceive = MaxReadsBeforeSending,
            UpdateTime = options.UdpTickMilliseconds,
            DisconnectTimeout = timeout,
            PingInterval = PingIntervalMilliseconds(options),
            ReconnectDelay = reconnectDelay,
            MaxConnectAttempts = Math.Max(1, connectTimeout / reconnectDelay),
        };
    }
}
