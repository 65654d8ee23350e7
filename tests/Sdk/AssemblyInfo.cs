// The app-events SDK is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
