// Each test starts its own host on free ports; one at a time keeps the machine's port and thread use modest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
