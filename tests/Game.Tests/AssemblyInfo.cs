// The engine, the launcher and the managers keep class-wide state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
