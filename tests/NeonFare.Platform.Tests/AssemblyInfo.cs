// The engine's facilities are process-wide, so tests that boot it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
