// The engine's statics and the X display are shared: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
