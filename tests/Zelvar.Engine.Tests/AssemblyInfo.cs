// A runtime is per thread (the current runtime, its singletons and its event bus live on the thread
// that made it); these tests take about a second, so they run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
