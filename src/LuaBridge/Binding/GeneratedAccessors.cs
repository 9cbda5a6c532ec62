using System.Collections.Concurrent;
using System.Reflection;
using LuaBridge.Values;

namespace LuaBridge.Binding;

/// <summary>
/// Accessors and delegate factories written at build time for the types the binding table reaches,
/// registered by the assembly that holds the table when it loads. A member without one is compiled at
/// first use.
/// </summary>
public static class GeneratedAccessors
{
    private static readonly ConcurrentDictionary<string, LuaCallback> Accessors = new();
    private static readonly ConcurrentDictionary<string, Func<LuaFunction, Delegate>> DelegateFactories = new();

    /// <summary>Registers the accessor of a member under its key (see <see cref="KeyOf(MethodBase)"/>).</summary>
    public static void Add(string key, LuaCallback accessor) => Accessors[key] = accessor;

    /// <summary>Registers how a Lua function becomes a delegate of one type, under the type's name (see <see cref="NameOf"/>).</summary>
    public static void AddDelegate(string typeName, Func<LuaFunction, Delegate> factory) => DelegateFactories[typeName] = factory;

    /// <summary>
    /// The accessor of a method, or of the method it overrides: a call through the base declaration
    /// dispatches to the override, so a type source cannot name (a run-time type's override) is served too.
    /// </summary>
    internal static LuaCallback? Method(MethodBase method) =>
        Find(KeyOf(method)) ?? (method is MethodInfo m && m.GetBaseDefinition() is var root && root != m ? Find(KeyOf(root)) : null);

    internal static LuaCallback? Getter(MemberInfo member) => Find(KeyOf(member, "get")) ?? FindOnBase(member, "get");

    internal static LuaCallback? Setter(MemberInfo member) => Find(KeyOf(member, "set")) ?? FindOnBase(member, "set");

    internal static LuaCallback? DefaultValue(Type valueType) => Find(NameOf(valueType) is { } n ? n + "|default" : null);

    private static LuaCallback? FindOnBase(MemberInfo member, string kind)
    {
        if (member is not PropertyInfo { } p || (p.GetMethod ?? p.SetMethod) is not { } accessor) return null;
        var root = accessor.GetBaseDefinition();
        return root == accessor || root.DeclaringType is null ? null : Find(KeyOf(root.DeclaringType, p.Name, kind));
    }

    internal static LuaCallback? ArrayGet(Type arrayType) => Find(NameOf(arrayType) is { } n ? n + "|index|get" : null);

    internal static LuaCallback? ArraySet(Type arrayType) => Find(NameOf(arrayType) is { } n ? n + "|index|set" : null);

    internal static Func<LuaFunction, Delegate>? Delegate(Type delegateType) =>
        NameOf(delegateType) is { } n && DelegateFactories.TryGetValue(n, out var f) ? f : null;

    private static LuaCallback? Find(string? key) => key is not null && Accessors.TryGetValue(key, out var a) ? a : null;

    /// <summary>"Owner|Name(Param,...)", with the names of <see cref="NameOf"/>.</summary>
    internal static string? KeyOf(MethodBase method)
    {
        if (method.DeclaringType is null || NameOf(method.DeclaringType) is not { } owner) return null;
        var ps = method.GetParameters();
        var names = new string[ps.Length];
        for (var i = 0; i < ps.Length; i++)
            if ((names[i] = NameOf(ps[i].ParameterType)!) is null) return null;
        return owner + "|" + method.Name + "(" + string.Join(",", names) + ")";
    }

    private static string? KeyOf(MemberInfo member, string kind) =>
        member.DeclaringType is { } t ? KeyOf(t, member.Name, kind) : null;

    private static string? KeyOf(Type owner, string name, string kind) =>
        NameOf(owner) is { } o ? o + "|" + kind + "|" + name : null;

    /// <summary>
    /// A type's name as the generator writes it from source: the full name of a plain type (nested types
    /// joined with '+'), "T[]" for a vector, "T&amp;" for a by-reference parameter, and a closed generic as
    /// its definition's full name with its arguments in brackets ("Ns.List`1[System.String]"). Null for what
    /// source cannot name (open generics, pointers, arrays of more than one dimension).
    /// </summary>
    public static string? NameOf(Type t)
    {
        if (t.IsByRef) return NameOf(t.GetElementType()!) is { } target ? target + "&" : null;
        if (t.IsArray) return t.IsSZArray && NameOf(t.GetElementType()!) is { } element ? element + "[]" : null;
        if (t.IsPointer || t.IsGenericParameter || t.ContainsGenericParameters) return null;
        if (!t.IsConstructedGenericType) return t.FullName;
        var args = t.GetGenericArguments();
        var names = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
            if ((names[i] = NameOf(args[i])!) is null) return null;
        return t.GetGenericTypeDefinition().FullName + "[" + string.Join(",", names) + "]";
    }
}
