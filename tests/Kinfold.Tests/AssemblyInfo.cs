// The game's services are process-wide (one world, one profile), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
