// The engine keeps its state in one current world, so tests that create worlds must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
