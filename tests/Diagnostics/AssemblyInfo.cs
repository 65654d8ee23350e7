// The tagged logger and the engine log are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
