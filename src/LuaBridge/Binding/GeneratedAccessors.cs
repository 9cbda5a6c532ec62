using System.Reflection;
using LuaBridge.Values;

namespace LuaBridge.Binding;

/// <summary>
/// Accessors and delegate factories written at build time for the types the binding table reaches,
/// registered by the assembly that holds the table when it loads. They are registered per owning type as a
/// lookup by member key, so a member's delegate is made only when a binding asks for it and start-up and idle
/// memory pay for the members in use. A member without one is compiled at first use.
/// </summary>
public static class GeneratedAccessors
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Func<string, LuaCallback?>>> Owners = new();
    private static readonly Dictionary<string, Func<LuaFunction, Delegate>> DelegateFactories = new();

    /// <summary>
    /// Registers the accessors of one type's members: <paramref name="members"/> gives each by its member key
    /// ("get|Name", "set|Name", "Name(Param,...)", "index|get", "default"), null for a key it has not.
    /// </summary>
    public static void AddOwner(string typeName, Func<string, LuaCallback?> members)
    {
        lock (Gate)
        {
            if (Owners.TryGetValue(typeName, out var lookups)) lookups.Add(members);
            else Owners[typeName] = [members];
        }
    }

    /// <summary>Registers how a Lua function becomes a delegate of one type, under the type's name (see <see cref="NameOf"/>).</summary>
    public static void AddDelegate(string typeName, Func<LuaFunction, Delegate> factory)
    {
        lock (Gate) DelegateFactories[typeName] = factory;
    }

    /// <summary>
    /// The accessor of a method, or of the method it overrides: a call through the base declaration
    /// dispatches to the override, so a type source cannot name (a run-time type's override) is served too.
    /// </summary>
    internal static LuaCallback? Method(MethodBase method) =>
        Find(method.DeclaringType, MemberKey(method)) ??
        (method is MethodInfo m && m.GetBaseDefinition() is var root && root != m ? Find(root.DeclaringType, MemberKey(root)) : null);

    internal static LuaCallback? Getter(MemberInfo member) => Find(member.DeclaringType, "get|" + member.Name) ?? FindOnBase(member, "get|");

    internal static LuaCallback? Setter(MemberInfo member) => Find(member.DeclaringType, "set|" + member.Name) ?? FindOnBase(member, "set|");

    internal static LuaCallback? ArrayGet(Type arrayType) => Find(arrayType, "index|get");

    internal static LuaCallback? ArraySet(Type arrayType) => Find(arrayType, "index|set");

    internal static LuaCallback? DefaultValue(Type valueType) => Find(valueType, "default");

    internal static Func<LuaFunction, Delegate>? Delegate(Type delegateType)
    {
        if (NameOf(delegateType) is not { } name) return null;
        lock (Gate) return DelegateFactories.GetValueOrDefault(name);
    }

    private static LuaCallback? FindOnBase(MemberInfo member, string kind)
    {
        if (member is not PropertyInfo { } p || (p.GetMethod ?? p.SetMethod) is not { } accessor) return null;
        var root = accessor.GetBaseDefinition();
        return root == accessor ? null : Find(root.DeclaringType, kind + p.Name);
    }

    private static LuaCallback? Find(Type? owner, string? member)
    {
        if (owner is null || member is null || NameOf(owner) is not { } name) return null;
        lock (Gate)
        {
            if (!Owners.TryGetValue(name, out var lookups)) return null;
            // The assembly registered last serves a member that two of them write.
            for (var i = lookups.Count - 1; i >= 0; i--)
                if (lookups[i](member) is { } accessor) return accessor;
            return null;
        }
    }

    /// <summary>"Name(Param,...)" of a method, ".ctor(...)" of a constructor, with the names of <see cref="NameOf"/>.</summary>
    internal static string? MemberKey(MethodBase method)
    {
        var ps = method.GetParameters();
        var names = new string[ps.Length];
        for (var i = 0; i < ps.Length; i++)
            if ((names[i] = NameOf(ps[i].ParameterType)!) is null) return null;
        return method.Name + "(" + string.Join(",", names) + ")";
    }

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
