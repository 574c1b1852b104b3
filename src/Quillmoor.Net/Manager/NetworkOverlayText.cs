using System.Globalization;

namespace Quillmoor.Net;

/// <summary>The network line of the F3 overlay: the round trip, what the link lost, and the bytes each way.</summary>
public static class NetworkOverlayText
{
    /// <summary>The line for <paramref name="endpoint"/>, or null when there is no session to show.</summary>
    public static string? For(NetEndpoint? endpoint)
    {
        if (endpoint is not { IsBound: true })
            return null;
        var loss = endpoint.LinkLoss is { } share ? (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " % lost" : "loss not measured";
        return string.Create(CultureInfo.InvariantCulture,
            $"net {endpoint.LastRoundTripMilliseconds:0} ms round trip  {loss}  {Kibibytes(endpoint.BytesReceived)} in  {Kibibytes(endpoint.BytesSent)} out");
    }

    private static string Kibibytes(ulong bytes) => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB";
}
