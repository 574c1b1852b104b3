/*
 * Registers a handler for each of the three test calls when the behaviour is created, and queues
 * the call's name, value, sender and thread for a test to inspect.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Quillmoor.Net.Tests;

/// <summary>A networked behaviour with the same calls, in the same order, as <see cref="TestSession"/>'s contract.</summary>
public sealed class TestAvatar : NetworkBehaviour
{
    /// <summary>
    /// Concurrent because a handler may run on a different thread from the test reading it.
    /// </summary>
    public ConcurrentQueue<(string Call, object Value, uint Sender, int Thread)> Calls { get; } = new();

    protected override NetContract Declaration => TestSession.Contract;

    protected override void Created()
    {
        OnRpc(TestSession.Say, a => Calls.Enqueue(("Say", a.GetNext<string>(), a.Sender, Environment.CurrentManagedThreadId)));
        OnRpc(TestSession.Move, a =>
        {
            var to = a.GetNext<Vector3>();
            Calls.Enqueue(("Move", to, a.Sender, Environment.CurrentManagedThreadId));
        });
        OnRpc(TestSession.Count, a => Calls.Enqueue(("Count", a.GetNext<int>(), a.Sender, Environment.CurrentManagedThreadId)));
    }
}
