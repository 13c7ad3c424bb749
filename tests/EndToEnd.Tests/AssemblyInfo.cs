// End-to-end runs start real processes and hosts; one at a time keeps them apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
