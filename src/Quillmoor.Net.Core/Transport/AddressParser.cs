using System.Net;

namespace Quillmoor.Net;

/// <summary>Turns a host text into an address without a name lookup: IP literals, "localhost", and "" or "*" for every interface.</summary>
internal static class AddressParser
{
    public static IPAddress? Parse(string host, bool allowAny)
    {
        if (allowAny && (host.Length == 0 || host == "*" || host == "0.0.0.0"))
            return IPAddress.Any;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        return IPAddress.TryParse(host, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? address : null;
    }
}
