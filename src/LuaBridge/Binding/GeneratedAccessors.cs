using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>
/// Member accessors written at build time for the types of the binding table, registered by the
/// assembly that holds the table when it loads. A member without one is compiled at first use.
/// </summary>
public static class GeneratedAccessors
{
    private static readonly ConcurrentDictionary<string, LuaCallback> Accessors = new();

    /// <summary>Registers the accessor of a member under its key (see <see cref="KeyOf(MethodBase)"/>).</summary>
    public static void Add(string key, LuaCallback accessor) => Accessors[key] = accessor;

    internal static LuaCallback? Method(MethodBase method) => Find(KeyOf(method));

    internal static LuaCallback? Getter(MemberInfo member) => Find(KeyOf(member, "get"));

    internal static LuaCallback? Setter(MemberInfo member) => Find(KeyOf(member, "set"));

    private static LuaCallback? Find(string? key) => key is not null && Accessors.TryGetValue(key, out var a) ? a : null;

    /// <summary>"Declaring.Type|Name(Param.Type,...)", with reflection's full type names.</summary>
    internal static string? KeyOf(MethodBase method)
    {
        if (method.DeclaringType?.FullName is not { } owner) return null;
        var ps = method.GetParameters();
        var names = new string[ps.Length];
        for (var i = 0; i < ps.Length; i++)
            if ((names[i] = ps[i].ParameterType.FullName!) is null) return null;
        return owner + "|" + method.Name + "(" + string.Join(",", names) + ")";
    }

    private static string? KeyOf(MemberInfo member, string kind) =>
        member.DeclaringType?.FullName is { } owner ? owner + "|" + kind + "|" + member.Name : null;
}
