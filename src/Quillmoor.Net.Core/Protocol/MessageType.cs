namespace Quillmoor.Net;

/// <summary>The second byte of every message, after the protocol version.</summary>
internal enum MessageType : byte
{
    Hello = 1,
    Welcome = 2,
    PlayerJoined = 3,
    PlayerLeft = 4,
    Ping = 5,
    Pong = 6,
    Ready = 7,
    CreateRequest = 8,
    ObjectCreated = 9,
    DestroyRequest = 10,
    ObjectDestroyed = 11,
    Rpc = 12,
    RpcRelay = 13,
    SceneChanged = 14,

    /// <summary>Several whole messages in one, each with its length: a joining player's replay.</summary>
    Batch = 15,

    /// <summary>The owner's newest values of an object's synchronised fields (unreliable, sequenced).</summary>
    FieldUpdate = 16,

    /// <summary>A client's proximity distance, for calls sent to the players near it.</summary>
    ProximityDistance = 17,

    /// <summary>The host refused a client's call for coming too often: the object and the call.</summary>
    RpcRefused = 18,
}
