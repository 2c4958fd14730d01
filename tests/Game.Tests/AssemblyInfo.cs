// Tests share static buses, stores and the current runtime, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
