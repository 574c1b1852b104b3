using System.Diagnostics;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    /// <summary>Sends the changed fields of the objects this side owns, each at its own interval, unreliably.</summary>
    private void SendFieldUpdates(long now)
    {
        if (!IsConnected)
            return;
        var writer = Writer();
        foreach (var networkObject in _objects.Values)
        {
            if (!networkObject.HasFields || networkObject.OwnerId != MyNetworkId)
                continue;
            writer.Begin(MessageType.FieldUpdate);
            writer.WriteVarUInt(networkObject.ObjectId);
            var interval = networkObject.UpdateIntervalMilliseconds * Stopwatch.Frequency / 1000;
            if (!networkObject.TryTakeFieldUpdate(now, interval, writer))
                continue;
            if (!IsServer)
            {
                Send(NetPlayer.HostId, writer, DeliveryKind.UnreliableSequenced);
                continue;
            }
            foreach (var player in _players)
            {
                if (!player.IsHost && player.IsReady)
                    Send(player.NetworkId, writer, DeliveryKind.UnreliableSequenced);
            }
        }
    }

    /// <summary>Whether an object this side owns has written fields not sent yet (they wait for their interval).</summary>
    private bool HasFieldUpdatesWaiting()
    {
        foreach (var networkObject in _objects.Values)
        {
            if (networkObject.HasFields && networkObject.OwnerId == MyNetworkId && networkObject.HasUnsentFields)
                return true;
        }
        return false;
    }

    /// <summary>Server: an owner's newest field values; the server keeps them (late joiners get them) and passes them on.</summary>
    private void ReadFieldUpdate(uint from, ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        // Updates are unreliable: one for an object just destroyed is no fault.
        if (!_objects.TryGetValue(objectId, out var target))
            return;
        if (target.OwnerId != from)
            throw new MalformedMessageException($"player {from} does not own object {objectId}");
        target.ReadFields(ref reader, snap: false);
        reader.ExpectEnd();
        foreach (var player in _players)
        {
            if (!player.IsHost && player.IsReady && player.NetworkId != from)
                Send(player.NetworkId, reader.Message, DeliveryKind.UnreliableSequenced);
        }
    }

    private void ReadFieldRelay(ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        if (!_objects.TryGetValue(objectId, out var target) || target.IsOwner)
            return;
        target.ReadFields(ref reader, snap: false);
        reader.ExpectEnd();
    }

    /// <summary>One interpolation step for every object this side does not own.</summary>
    public void StepInterpolation()
    {
        foreach (var networkObject in _publishedObjects)
            networkObject.StepInterpolation();
    }
}
