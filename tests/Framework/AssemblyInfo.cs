// Framework services share process-wide state (the message broker, the resource registry, the current world).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
