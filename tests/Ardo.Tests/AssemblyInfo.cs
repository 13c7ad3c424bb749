// Test classes run one at a time in the assembly's one collection, as they share the engine's and the package
// manager's process-wide state. A class that starts no engine, reads none of the engine's facades, writes nothing
// to its log and uses no package manager names a collection of its own and runs beside the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
