// Every test here starts two games that share the machine's fixed game ports: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
