// The engine keeps one running scene and the game keeps process-wide singletons, as the host engine
// does; tests reset them and so must not run side by side in one process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
