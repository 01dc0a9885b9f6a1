// The engine's active scene, the audio device and the native window are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
