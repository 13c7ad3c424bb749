// Test classes run one at a time in the assembly's one collection, as a class that starts an engine needs the
// process to itself. A class that starts none, reads none of the engine's facades and writes nothing to its log
// names a collection of its own and runs beside the others: each such run has its own host, ports, data folder and
// display.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
