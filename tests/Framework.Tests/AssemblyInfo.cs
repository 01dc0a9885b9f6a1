// The engine keeps the active scene and the log sinks in statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
