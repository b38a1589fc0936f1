// Runs share the engine statics, so they go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
