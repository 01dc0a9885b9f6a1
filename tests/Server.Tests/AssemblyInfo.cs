// The frame-loop service, the download queue and the data folders are class-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
