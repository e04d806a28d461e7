// Every test here starts the game as a process of its own and touches no engine state in this
// process, so the classes run side by side; four at a time keeps a CI machine's cores busy
// without starving the software renderer.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]
