/*
 * Builds the configured but unstarted socket that both the requester and the responder use; each
 * starts and stops its own.
 */
using System.Net;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>A LiteNetLib socket for discovery's unconnected messages only: connection attempts are refused.</summary>
internal static class DiscoverySocket
{
    public static NetManager Create(Action<IPEndPoint, NetPacketReader> onUnconnected, bool receiveBroadcasts, bool unsyncedEvents)
    {
        UdpLogBridge.Install();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.RejectForce();
        listener.NetworkReceiveUnconnectedEvent += (remote, reader, _) => onUnconnected(remote, reader);
        // AutoRecycle takes the reader back once the callback returns, so its bytes must be used
        // before then; with unsyncedEvents false, callbacks wait for PollEvents.
        return new NetManager(listener)
        {
            AutoRecycle = true,
            UnsyncedEvents = unsyncedEvents,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = receiveBroadcasts,
            NatPunchEnabled = false,
            MtuDiscovery = false,
        };
    }
}
