// The real-window tests share one display and drive one window at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
