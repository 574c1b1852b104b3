namespace Quillmoor.Net.Tests;

/// <summary>
/// Tests that use what a process has once (the rpc runner's setting, the network log's sink, the owner rule's record,
/// the engine log of threads that work for no runtime) or bind loopback ports they found free a moment before run one at a time, after
/// the tests that run side by side: the transport, discovery, garbage, bad-link and encoding classes, which own their
/// sockets, sessions and buffers and log through <see cref="TestNetLog"/>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
