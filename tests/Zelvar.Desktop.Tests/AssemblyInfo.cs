// Test classes run side by side. The game runs of the window tests are processes of their own, each
// under a display of its own (XServer) with a data folder of its own, and at most GameRuns.Slots of
// them run at once; the classes that touch this process's shared state (its console, its
// environment, the window library's one window) share the ProcessWide collection and run one after
// another, beside the rest.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = -1)]
