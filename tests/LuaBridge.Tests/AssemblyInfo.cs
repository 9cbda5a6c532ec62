// The log is process-wide: tests that read captured lines must not see another test's lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
