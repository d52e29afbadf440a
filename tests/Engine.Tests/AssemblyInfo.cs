// The engine clock and host are process-wide: tests that run them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
