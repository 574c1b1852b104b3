using System.Net.Sockets;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Multiplayer.Tests.Support;

/// <summary>
/// A test of TCP play. A TCP host always binds port 15937 on every address, so the test runs only
/// while nothing else on the machine holds that port, and is skipped with the reason otherwise.
/// </summary>
public sealed class TcpGamePortFactAttribute : FactAttribute
{
    public const int TcpHostPort = 15937;

    public TcpGamePortFactAttribute()
    {
        if (!GamePorts.CanBind(ProtocolType.Tcp, TcpHostPort))
            Skip = $"TCP port {TcpHostPort}, which a TCP host always binds, is in use on this machine.";
    }
}
