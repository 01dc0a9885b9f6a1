// The engine's active scene, its input and the native window are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
