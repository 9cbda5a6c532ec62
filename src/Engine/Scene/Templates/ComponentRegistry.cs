using System.Reflection;

namespace Engine.Scene.Templates;

/// <summary>
/// Component types by the name that templates use: the full type name, or the short name while only one
/// registered type has it. The engine's own components are registered from the start; the shell registers
/// its assembly (or single types) before it loads templates that name its components.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (Gate)
        {
            if (!ByFullName.TryAdd(type.FullName!, type)) return;
            if (!ByShortName.TryGetValue(type.Name, out var list)) ByShortName[type.Name] = list = new List<Type>(1);
            list.Add(type);
        }
    }

    /// <summary>Registers every public, concrete component type of <paramref name="assembly"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null)
                Register(type);
    }

    /// <summary>The type named <paramref name="name"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string error)
    {
        lock (Gate)
        {
            error = "";
            if (ByFullName.TryGetValue(name, out var type)) return type;
            if (ByShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"component name \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                return null;
            }
            error = $"unknown component \"{name}\"";
            return null;
        }
    }

    /// <summary>The name a template writes for <paramref name="type"/>: short when unambiguous. Registers the type.</summary>
    public static string NameOf(Type type)
    {
        Register(type);
        lock (Gate) return ByShortName[type.Name].Count == 1 ? type.Name : type.FullName!;
    }
}
