// the engine is one per process at a time, so tests that make one cannot run side by side
// the core's log channels and pools are process-wide statics that some tests swap
[assembly: CollectionBehavior(DisableTestParallelization = true)]
