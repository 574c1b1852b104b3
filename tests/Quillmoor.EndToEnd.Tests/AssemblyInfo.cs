// Each test owns a display and a game process; one at a time keeps the machine's load predictable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
