// Singletons are static, one per class, as in the app: scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
