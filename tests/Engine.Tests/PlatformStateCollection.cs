namespace Engine.Tests;

/// <summary>
/// Tests that change process-wide platform state (application options, the quit flag, the trusted
/// root, the log file, environment variables) run in this collection, alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStateCollection
{
    public const string Name = "Process-wide platform state";
}
