// The engine keeps a current host per thread and process; tests must not share it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
