using Engine.Time;
using Framework;

namespace Framework.Tests;

/// <summary>The scene, clocks and the facade are process-wide: tests that use them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkWorld
{
    public const string Name = "Framework world";
}

/// <summary>A fresh headless world for one test; the facade forgets the managers of the previous one.</summary>
public sealed class World : IDisposable
{
    public readonly HeadlessDriver Driver = new();

    public World() => Util.luaFunctionCaller = null;

    public void Dispose()
    {
        Util.luaFunctionCaller = null;
        Driver.Dispose();
    }
}

/// <summary>Stands in for the shell's Lua manager: records the dotted calls the framework makes.</summary>
public sealed class RecordingLua : Manager
{
    public readonly List<(string name, object?[] args)> Calls = new();

    public static RecordingLua Install()
    {
        var lua = Facade.Instance.AddManager<RecordingLua>(Util.LuaManagerName);
        Util.luaFunctionCaller = (m, name, args) =>
        {
            ((RecordingLua)m).Calls.Add((name, args));
            return [name];
        };
        return lua;
    }
}
