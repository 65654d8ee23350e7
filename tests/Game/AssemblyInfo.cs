// The message broker, the singletons, the service root and the packaged resources are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
