// The engine facades read the process-wide current engine, so host tests must not run in parallel.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
