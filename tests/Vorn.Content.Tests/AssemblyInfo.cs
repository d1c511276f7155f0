// the core's log channels and pools are process-wide statics that some tests swap
[assembly: CollectionBehavior(DisableTestParallelization = true)]
