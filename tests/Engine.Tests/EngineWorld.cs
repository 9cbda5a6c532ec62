namespace Engine.Tests;

/// <summary>The scene, clocks and routines are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineWorld
{
    public const string Name = "Engine world";
}
