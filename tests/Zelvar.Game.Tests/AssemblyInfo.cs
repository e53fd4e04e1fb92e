// A runtime is per thread (the current runtime, its singletons and its event bus live on the thread that made it); the tests of this project still run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
