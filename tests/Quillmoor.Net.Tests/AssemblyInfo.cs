// The log facade's sink, the rpc runner and the engine runtime are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
