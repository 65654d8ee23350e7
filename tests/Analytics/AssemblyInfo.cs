// The analytics manager, the SDK, the app events and the content root are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
