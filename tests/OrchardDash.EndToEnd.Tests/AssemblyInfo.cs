// The game keeps process-wide state in static classes, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
