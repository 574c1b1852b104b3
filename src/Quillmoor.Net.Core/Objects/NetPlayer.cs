using System.Numerics;

namespace Quillmoor.Net;

/// <summary>A player in a session. The host is always network id <see cref="HostId"/> (0); clients count up from 1, never reused.</summary>
public sealed class NetPlayer(uint networkId, string name, bool isHost)
{
    public const uint HostId = 0;

    /// <summary>How near players must be, in world units, to hear a proximity call, until the player says otherwise.</summary>
    public const float DefaultProximityDistance = 1f;

    private readonly Lock _lock = new();
    private Vector3 _proximityLocation;
    private float _proximityDistance = DefaultProximityDistance;

    public uint NetworkId { get; } = networkId;

    /// <summary>The name the player chose; empty when it chose none.</summary>
    public string Name { get; } = name;

    /// <summary>
    /// On the server: the instance id of the player's process, from its hello (<see cref="NetEndpoint.InstanceId"/>
    /// for the host itself); empty when the hello left it out. Clients are not told the others' ids.
    /// </summary>
    public Guid InstanceId { get; init; }

    public bool IsHost { get; } = isHost;

    /// <summary>On the server: the player has its scene loaded and receives objects and calls.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>On the server: where the player is, for proximity calls; the game keeps it current.</summary>
    public Vector3 ProximityLocation
    {
        get { lock (_lock) return _proximityLocation; }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                return;
            lock (_lock)
                _proximityLocation = value;
        }
    }

    /// <summary>On the server: the distance within which this player's proximity calls are heard.</summary>
    public float ProximityDistance
    {
        get { lock (_lock) return _proximityDistance; }
        internal set
        {
            lock (_lock)
                _proximityDistance = value;
        }
    }

    private long _refusedCalls;
    private long _acceptedCalls;
    private double _roundTrip;

    /// <summary>On the server: this player's calls it accepted and passed on (relayed, run on the host, or both).</summary>
    public long AcceptedCalls => Interlocked.Read(ref _acceptedCalls);

    internal void CountAcceptedCall() => Interlocked.Increment(ref _acceptedCalls);

    /// <summary>
    /// The newest round trip in milliseconds between this side and that player (0 before the first): on the server
    /// for every client, on a client for the host.
    /// </summary>
    public double RoundTripMilliseconds
    {
        get => Volatile.Read(ref _roundTrip);
        internal set => Volatile.Write(ref _roundTrip, value);
    }

    /// <summary>On the server: this player's calls refused so far: the host's own, over their rate, or by their relay check.</summary>
    public long RefusedCalls => Interlocked.Read(ref _refusedCalls);

    internal void CountRefusedCall() => Interlocked.Increment(ref _refusedCalls);

    /// <summary>Server: what the player may still call of each rate-limited call, by contract and call id.</summary>
    internal Dictionary<(int Contract, int Rpc), RpcAllowance>? Allowances;

    internal int BadMessages;

    /// <summary>Server bookkeeping for this player's share of what the server keeps.</summary>
    internal int LiveObjects;

    internal int PendingDestroys;

    internal long BufferedBytes;

    public override string ToString() => $"{(Name.Length > 0 ? Name : "Player")} (#{NetworkId})";
}
