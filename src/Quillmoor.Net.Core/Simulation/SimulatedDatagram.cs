namespace Quillmoor.Net;

/// <summary>One datagram between two ports of the simulated network; <see cref="Sequence"/> numbers reliable and unreliable messages per link.</summary>
internal sealed record SimulatedDatagram(int From, int To, SimulatedDatagramKind Kind, long Sequence, byte[] Payload, string Text = "");
