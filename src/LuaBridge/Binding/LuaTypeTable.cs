using System.Collections;
using LuaBridge.Values;

namespace LuaBridge.Binding;

/// <summary>
/// The one registration table of class tables: which C# types Lua reaches by name. Subsystems add
/// their own kinds (engine nodes, components, shell services) before the state is bound. Objects of
/// any other type still cross as userdata with their members.
/// </summary>
public sealed class LuaTypeTable
{
    private readonly List<(Type Type, string Name)> _entries = new();

    public IReadOnlyList<(Type Type, string Name)> Entries => _entries;

    public LuaTypeTable Add(Type type, string? name = null)
    {
        _entries.Add((type, name ?? type.Name));
        return this;
    }

    public LuaTypeTable Add<T>(string? name = null) => Add(typeof(T), name);

    /// <summary>The general types: objects, strings, types, dates, time spans, arrays, enums, delegates, collections.</summary>
    public static LuaTypeTable General() => new LuaTypeTable()
        .Add<object>("Object")
        .Add<string>("String")
        .Add<Type>("Type")
        .Add<DateTime>()
        .Add<TimeSpan>()
        .Add<Array>()
        .Add<Enum>()
        .Add<Delegate>()
        .Add(typeof(Math))
        .Add<IEnumerator>("IEnumerator")
        .Add<LuaFunction>();
}
