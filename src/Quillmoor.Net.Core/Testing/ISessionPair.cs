namespace Quillmoor.Net.Testing;

/// <summary>
/// A host and its clients, connected and ready, on real loopback sockets (<see cref="LoopbackPair"/>) or on the
/// simulated network (<see cref="SimulatedPair"/>), so one test helper serves both. Waits go through
/// <see cref="WaitFor"/>: real time polled with a deadline, or simulated time stepped.
/// </summary>
public interface ISessionPair : IDisposable
{
    NetEndpoint Host { get; }

    IReadOnlyList<NetEndpoint> Clients { get; }

    /// <summary>Connects one more client and waits until the host has it ready (a late joiner).</summary>
    NetEndpoint AddClient(string name, Action<NetEndpoint>? configure = null, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds);

    /// <summary>Connects a client without waiting.</summary>
    NetEndpoint Connect(string name, Action<NetEndpoint>? configure = null);

    /// <summary>Waits until <paramref name="condition"/> holds, or throws naming <paramref name="what"/>.</summary>
    void WaitFor(Func<bool> condition, string what, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds);
}
