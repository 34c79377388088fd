// The shell keeps process-wide static state (one shell per process), so test classes that boot it must not
// run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
