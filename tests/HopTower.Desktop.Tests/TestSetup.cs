// The window tests start the real program one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
