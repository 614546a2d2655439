// The level's managers publish themselves in static instances, so tests that build levels must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
