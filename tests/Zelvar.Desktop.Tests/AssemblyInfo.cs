// Runtimes are process-wide (the current runtime, singletons, the event bus), so tests run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
