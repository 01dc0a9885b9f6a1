// The engine and the framework services keep class-wide state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
