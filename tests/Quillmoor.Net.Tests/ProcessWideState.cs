namespace Quillmoor.Net.Tests;

/// <summary>
/// Tests that use what a process has once (the engine's runtime, the rpc runner's setting, the log facade itself, the
/// owner rule's record, the engine log) or bind loopback ports they found free a moment before run one at a time, after
/// the tests that run side by side: the transport, discovery, garbage and bad-link classes, which own their sockets and
/// sessions and log through <see cref="TestNetLog"/>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
