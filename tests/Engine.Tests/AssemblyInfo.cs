// Every scene owns its world and each thread runs its own, so test classes run in parallel.
