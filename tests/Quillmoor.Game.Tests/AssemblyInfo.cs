// The game keeps class-wide slots (the combat, question and spell book managers, the log sink): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
