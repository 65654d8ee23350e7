// GameMain.Ins, the preferences, the analytics SDK and the app events are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
