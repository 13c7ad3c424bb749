// Ardo tests share the engine's and the package manager's process-wide state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
