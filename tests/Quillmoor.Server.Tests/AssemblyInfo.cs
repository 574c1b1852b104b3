// The joining games bind the game's fixed client port, and each test starts processes of its own: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
