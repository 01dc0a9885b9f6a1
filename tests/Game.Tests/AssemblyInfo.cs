// The engine keeps the active scene, the log sinks and the preferences in statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
