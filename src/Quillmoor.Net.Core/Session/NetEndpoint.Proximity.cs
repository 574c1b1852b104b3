/*
 * Keeps the distance behind the proximity receiver set and brings a client's value to the host.
 * The setter stores the value at once, then on the owner either writes it to the host's player or,
 * on a connected client, sends it. ReadProximityDistance puts a sent value on the sender's player,
 * and WithinProximity reads that player's copy.
 */
using System.Numerics;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    private float _proximityDistance = NetPlayer.DefaultProximityDistance;

    /// <summary>
    /// This connection's proximity distance: calls it sends to <see cref="Receivers.AllProximity"/> reach the players
    /// whose proximity location lies within it of its own. A client tells the host.
    /// </summary>
    public float ProximityDistance
    {
        get => Volatile.Read(ref _proximityDistance);
        set
        {
            // NaN, infinities and negative values are dropped silently and the old distance stays;
            // in a message the same values throw.
            if (!float.IsFinite(value) || value < 0)
                return;
            Volatile.Write(ref _proximityDistance, value);
            OnOwner(() =>
            {
                if (IsServer)
                {
                    if (FindPlayer(NetPlayer.HostId) is { } host)
                        host.ProximityDistance = value;
                    return;
                }
                if (IsConnected)
                    SendProximityDistance(value);
            });
        }
    }

    private void SendProximityDistance(float distance)
    {
        var message = Writer().Begin(MessageType.ProximityDistance);
        message.WriteFloat(distance);
        Send(NetPlayer.HostId, message);
    }

    private void ReadProximityDistance(uint from, ref PacketReader reader)
    {
        var distance = reader.ReadFloat();
        reader.ExpectEnd();
        if (!float.IsFinite(distance) || distance < 0)
            throw new MalformedMessageException($"proximity distance {distance} is not a distance");
        FindPlayer(from)!.ProximityDistance = distance;
    }

    private static bool WithinProximity(NetPlayer sender, NetPlayer player)
    {
        var distance = sender.ProximityDistance;
        // Both sides are squared, so no root is taken, and the edge counts: a distance of 5
        // reaches a player exactly 5 away (25 <= 25).
        return Vector3.DistanceSquared(sender.ProximityLocation, player.ProximityLocation) <= distance * distance;
    }
}
