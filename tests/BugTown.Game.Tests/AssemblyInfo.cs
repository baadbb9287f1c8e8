// The game keeps class-wide state (singletons, the movement flag, the history), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
