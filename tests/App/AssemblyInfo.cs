// The host touches process-wide state (the current world, the engine log file, the scene setup, the window).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
