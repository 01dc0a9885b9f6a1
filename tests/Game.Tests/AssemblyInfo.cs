// The launcher, the bridge and the engine keep class-wide state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
