// Launcher tests share the static application state and the process-wide current engine, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
