// The engine has one runtime per process and the game keeps class-wide slots: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
