namespace Quillmoor.Net;

/// <summary>A player in a session. The host is always network id <see cref="HostId"/> (0); clients count up from 1, never reused.</summary>
public sealed class NetPlayer(uint networkId, string name, bool isHost)
{
    public const uint HostId = 0;

    public uint NetworkId { get; } = networkId;

    public string Name { get; } = name;

    public bool IsHost { get; } = isHost;

    /// <summary>On the server: the player has its scene loaded and receives objects and calls.</summary>
    public bool IsReady { get; internal set; }

    internal int BadMessages;

    public override string ToString() => $"{Name} (#{NetworkId})";
}
