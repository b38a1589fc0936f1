// Tests share the engine statics, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
