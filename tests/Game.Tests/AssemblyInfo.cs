// Every scene owns its world and each thread runs its own, so test classes run in parallel. Tests that measure the
// process's memory join the "Alone" collection, which runs by itself.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
