// The window tests and the in-process launcher tests run the real game, whose singletons are
// process-wide statics, and raylib has one window per process: these tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
