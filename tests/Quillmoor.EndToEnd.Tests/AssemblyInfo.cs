// Each test owns its displays, its games' data folders and, for networked games, a loopback of their own: at most
// two tests at a time, since each software-rendered window takes a core or so.
[assembly: CollectionBehavior(MaxParallelThreads = 2)]
