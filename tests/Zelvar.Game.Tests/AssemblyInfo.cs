// A runtime is per thread (the current runtime, its singletons and its event bus live on the thread
// that made it), so test classes run side by side; the tests that measure allocations run alone
// (see AllocationCollection).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
