// Engine facades and framework registries are process-wide, so host tests must not run in parallel.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
