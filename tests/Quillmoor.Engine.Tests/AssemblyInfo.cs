// The engine keeps one runtime per process, so tests that host it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
