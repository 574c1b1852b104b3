namespace Quillmoor.Net;

/// <summary>Who a remote call goes to. The buffered variants are also kept on the server and replayed to players who join later.</summary>
public enum Receivers : byte
{
    /// <summary>Every player, the sender and the server included.</summary>
    All = 0,
    AllBuffered = 1,
    /// <summary>Every player but the sender.</summary>
    Others = 2,
    OthersBuffered = 3,
    /// <summary>The player owning the object.</summary>
    Owner = 4,
    /// <summary>The server only.</summary>
    Server = 5,
    /// <summary>One player, named by network id.</summary>
    Target = 6,
    /// <summary>Every player whose proximity location lies within the sender's proximity distance of the sender's; the sender included.</summary>
    AllProximity = 7,
}
