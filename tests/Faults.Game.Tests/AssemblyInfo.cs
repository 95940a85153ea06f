// The engine's state is process-wide: tests that run it take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A logged error the test did not declare fails it.
[assembly: FailOnLoggedErrors]
