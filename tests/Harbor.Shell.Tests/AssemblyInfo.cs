// The shell keeps process-wide static state (one shell per process), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
