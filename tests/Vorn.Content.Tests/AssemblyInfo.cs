// the engine is one per process at a time, so tests that make one cannot run side by side
[assembly: CollectionBehavior(DisableTestParallelization = true)]
