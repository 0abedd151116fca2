// scene tests share the engine's current host and the game's single-instance managers
[assembly: CollectionBehavior(DisableTestParallelization = true)]
