// raylib has one window per process, so the tests that open one take turns in the "RaylibWindow"
// collection; the rest (the command line, headless launches in-process, the program as a child
// process) run beside them. The game's statics belong to each engine, so in-process runs keep apart.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
