// The engine is one per process (game code reaches it through statics), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
