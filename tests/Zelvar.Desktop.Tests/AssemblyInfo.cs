// The window tests open windows in this process on a display named by the process's own DISPLAY
// (see VirtualDisplay), so these tests run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
