namespace Shell.Tests.Lua;

/// <summary>
/// The Lua manager tests change process-wide state (the scene world, the data folder, the script key,
/// the log they read): they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaManagerWorld
{
    public const string Name = "Lua manager world";
}
