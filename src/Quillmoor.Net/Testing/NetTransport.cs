/*
 * Lets testing code choose between UDP and TCP as transport.
 */
namespace Quillmoor.Net.Testing;

public enum NetTransport
{
    Udp,
    Tcp,
}
