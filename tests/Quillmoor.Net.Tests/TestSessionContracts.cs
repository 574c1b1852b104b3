/*
 * Registers the test contract on an endpoint and gives each object created there handlers that
 * append every call to that endpoint's queue, which Calls copies out for assertions.
 */
using System.Collections.Concurrent;

namespace Quillmoor.Net.Tests;

/// <summary>Gives endpoints the test contract and records every call each one runs.</summary>
internal sealed class TestSessionContracts
{
    private readonly ConcurrentDictionary<NetEndpoint, ConcurrentQueue<(uint Sender, int RpcId, object[] Args)>> _received = new();

    public void Configure(NetEndpoint endpoint, int timeoutMilliseconds)
    {
        endpoint.TimeoutMilliseconds = timeoutMilliseconds;
        endpoint.Contracts.Register(TestSession.Contract);
        var calls = _received.GetOrAdd(endpoint, _ => new());
        endpoint.ObjectCreated += created =>
        {
            // The arguments are copied into an array during the call, so the record does not
            // depend on the handler's argument object afterwards.
            foreach (var rpc in created.Contract.Rpcs)
                created.SetRpcHandler(rpc.Id, a => calls.Enqueue((a.Sender, a.RpcId, Enumerable.Range(0, a.Count).Select(i => a[i]).ToArray())));
        };
    }

    public IReadOnlyList<(uint Sender, int RpcId, object[] Args)> Calls(NetEndpoint endpoint) =>
        _received.TryGetValue(endpoint, out var calls) ? [.. calls] : [];
}
