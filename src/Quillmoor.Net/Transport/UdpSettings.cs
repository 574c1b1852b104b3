using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>The LiteNetLib settings both UDP ends share, so the benchmark's raw baseline can use the very same.</summary>
internal static class UdpSettings
{
    /// <summary>Channel 0 carries everything reliable and ordered; channel 1 is for unreliable state.</summary>
    public const byte ReliableChannel = 0;
    public const byte UnreliableChannel = 1;

    public static void Apply(NetManager manager, int timeoutMilliseconds)
    {
        UdpLogBridge.Install();
        manager.ChannelsCount = 2;
        manager.AutoRecycle = true;
        manager.UnsyncedEvents = true;
        manager.IPv6Enabled = false;
        manager.UpdateTime = 5;
        manager.DisconnectTimeout = Math.Max(100, timeoutMilliseconds);
        manager.PingInterval = Math.Clamp(timeoutMilliseconds / 4, 25, 1000);
        manager.UnconnectedMessagesEnabled = false;
        manager.BroadcastReceiveEnabled = false;
    }

    public static void Send(NetPeer peer, ReadOnlySpan<byte> message, bool reliable)
    {
        if (reliable)
            peer.Send(message, ReliableChannel, DeliveryMethod.ReliableOrdered);
        else
            peer.Send(message, UnreliableChannel, DeliveryMethod.Sequenced);
    }
}
