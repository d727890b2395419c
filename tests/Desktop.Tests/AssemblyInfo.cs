// Scenes publish themselves through static facades, so tests that build scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
