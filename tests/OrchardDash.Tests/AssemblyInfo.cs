// The game keeps process-wide state in static classes (the board's counts, the window id pool,
// the timer counter, the static game state), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
