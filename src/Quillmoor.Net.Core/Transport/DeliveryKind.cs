namespace Quillmoor.Net;

/// <summary>How a message travels.</summary>
public enum DeliveryKind
{
    /// <summary>Arrives once, in order with the other reliable messages; large ones are fragmented.</summary>
    ReliableOrdered,

    /// <summary>May be lost; an older one never overtakes a newer one (synchronised fields).</summary>
    UnreliableSequenced,
}
