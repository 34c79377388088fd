// The exported test class keeps static state (stored callbacks), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
