// Launcher state is process-wide (static roots, singletons, the console hook), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
