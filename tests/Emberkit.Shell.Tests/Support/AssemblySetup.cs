// The shell keeps process-wide state (facade, router, manager registry, settings): its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
