using System.Collections.Concurrent;
using System.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// What Lua sees of one C# type: public instance and static members by name. Built once per type
/// for the whole process; a member uses its accessor generated at build time, or is compiled on its first call.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

    public Type Type { get; }
    public Dictionary<string, LuaCallback> Methods { get; } = new();
    public Dictionary<string, LuaCallback> Getters { get; } = new();
    public Dictionary<string, LuaCallback> Setters { get; } = new();
    public LuaCallback? Indexer { get; }
    public LuaCallback? NewIndexer { get; }
    public Dictionary<string, LuaCallback> StaticMethods { get; } = new();
    public Dictionary<string, LuaCallback> StaticGetters { get; } = new();
    public Dictionary<string, LuaCallback> StaticSetters { get; } = new();
    /// <summary>The fixed shapes of the methods that have one, instance and static by name.</summary>
    public Dictionary<string, CallShape> MethodShapes { get; } = new();
    public Dictionary<string, CallShape> StaticMethodShapes { get; } = new();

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

    private TypeBinding(Type type)
    {
        Type = type;
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        AddMethods(Methods, MethodShapes, type.GetMethods(instance), true);
        AddMembers(type.GetProperties(instance), type.GetFields(instance), Getters, Setters);
        if (!type.IsEnum)
        {
            AddMethods(StaticMethods, StaticMethodShapes, type.GetMethods(statics), false);
            AddMembers(type.GetProperties(statics), type.GetFields(statics), StaticGetters, StaticSetters);
            AddConstructors(type);
        }

        if (type.IsArray && type.GetArrayRank() == 1 && Bindable.Crosses(type.GetElementType()!, false))
        {
            Indexer = GeneratedAccessors.ArrayGet(type) ?? Lazy(() => MemberCompiler.ArrayGet(type));
            NewIndexer = GeneratedAccessors.ArraySet(type) ?? Lazy(() => MemberCompiler.ArraySet(type));
        }
        else
        {
            Methods.TryGetValue("get_Item", out var get);
            Methods.TryGetValue("set_Item", out var set);
            Indexer = get;
            NewIndexer = set;
        }
    }

    private static void AddMethods(Dictionary<string, LuaCallback> into, Dictionary<string, CallShape> shapes,
        MethodInfo[] methods, bool instance)
    {
        foreach (var group in methods.Where(Bindable.Method).GroupBy(m => m.Name))
        {
            var overloads = group.DistinctBy(Signature).ToList();
            // One overload with an accessor written at build time is called straight, without the group.
            into[group.Key] = (overloads.Count == 1 ? GeneratedAccessors.Method(overloads[0]) : null)
                ?? new OverloadGroup(group.Key, overloads, instance).Invoke;
            if (CallShape.Of(overloads, instance) is { } shape) shapes[group.Key] = shape;
        }
    }

    // An override and the base method it replaces are one overload.
    private static string Signature(MethodInfo m) =>
        string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name));

    private void AddConstructors(Type type)
    {
        var ctors = type.IsAbstract ? Array.Empty<ConstructorInfo>() : type.GetConstructors().Where(Bindable.Method).ToArray();
        if (type.IsValueType && ctors.All(c => c.GetParameters().Length > 0))
        {
            var zero = GeneratedAccessors.DefaultValue(type) ?? Lazy(() => MemberCompiler.DefaultValue(type));
            if (ctors.Length == 0) { StaticMethods["New"] = zero; return; }
            var group = new OverloadGroup("New", ctors, false);
            StaticMethods["New"] = (s, L) => lua_gettop(L) == 0 ? zero(s, L) : group.Invoke(s, L);
            return;
        }
        if (ctors.Length > 0) StaticMethods["New"] = new OverloadGroup("New", ctors, false).Invoke;
    }

    private static void AddMembers(PropertyInfo[] properties, FieldInfo[] fields,
        Dictionary<string, LuaCallback> getters, Dictionary<string, LuaCallback> setters)
    {
        foreach (var p in properties)
        {
            if (p.GetIndexParameters().Length > 0 || !Bindable.Crosses(p.PropertyType, false)) continue;
            if (p.GetMethod is { IsPublic: true }) getters.TryAdd(p.Name, GeneratedAccessors.Getter(p) ?? Lazy(() => MemberCompiler.Getter(p)));
            if (p.SetMethod is { IsPublic: true }) setters.TryAdd(p.Name, GeneratedAccessors.Setter(p) ?? Lazy(() => MemberCompiler.Setter(p)));
        }
        foreach (var f in fields)
        {
            if (!Bindable.Crosses(f.FieldType, false)) continue;
            getters.TryAdd(f.Name, GeneratedAccessors.Getter(f) ?? Lazy(() => MemberCompiler.Getter(f)));
            if (!f.IsInitOnly && !f.IsLiteral) setters.TryAdd(f.Name, GeneratedAccessors.Setter(f) ?? Lazy(() => MemberCompiler.Setter(f)));
        }
    }

    /// <summary>A member with no accessor written at build time: compiled on its first call, every call counted on the state.</summary>
    private static LuaCallback Lazy(Func<LuaCallback> build)
    {
        LuaCallback? compiled = null;
        return (s, L) =>
        {
            s.CompiledAccessorCalls++;
            return (compiled ??= build())(s, L);
        };
    }
}
