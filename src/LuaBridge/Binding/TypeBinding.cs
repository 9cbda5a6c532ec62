using System.Collections.Concurrent;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// What Lua sees of one C# type: public instance and static members by name. Built once per type
/// for the whole process; the instance members only when an object of the type first crosses, since a
/// class table needs the static ones alone. A member uses its accessor generated at build time, or is
/// compiled on its first call.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

    private MemberSet? _instance;

    private TypeBinding(Type type)
    {
        Type = type;
        Statics = MemberSet.OfStatics(type);
        MethodPrefix = type.Name + ":";
        MemberPrefix = type.Name + ".";
    }

    public Type Type { get; }
    public MemberSet Statics { get; }

    // States on two threads may both build it; one set wins and both are the same.
    public MemberSet Instance => _instance ?? Interlocked.CompareExchange(ref _instance, MemberSet.OfInstances(Type), null) ?? _instance!;

    /// <summary>What names the type's functions in errors: "Node:" before a method, "Node." before the rest.</summary>
    public string MethodPrefix { get; }
    public string MemberPrefix { get; }

    public static readonly LuaCallback ToStringCallback = (s, L) =>
    {
        LuaPush.String(s, L, s.ToUserObject(L, 1)?.ToString());
        return 1;
    };

    public static readonly LuaCallback EqualsCallback = (s, L) =>
    {
        lua_pushboolean(L, Equals(s.ToUserObject(L, 1), s.ToUserObject(L, 2)) ? 1 : 0);
        return 1;
    };

    public static readonly LuaCallback CollectCallback = (s, L) =>
    {
        s.Objects.Release(LuaState.UserdataHandle(L, 1));
        return 0;
    };
}
