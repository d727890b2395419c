// Scenes and manager singletons are static-published, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
