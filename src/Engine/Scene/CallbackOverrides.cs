/*
 * Finds by reflection, once per component type, whether Update and LateUpdate are declared below
 * Component, so that Lifecycle lists a component just for the phases it overrides.
 */
using System.Reflection;

namespace Engine.Scene;

/// <summary>Which per-frame callbacks a component type overrides; looked up once per type.</summary>
internal static class CallbackOverrides
{
    private static readonly Dictionary<Type, (bool update, bool lateUpdate)> Known = new();

    public static (bool update, bool lateUpdate) Of(Type type)
    {
        if (!Known.TryGetValue(type, out var flags))
        {
            flags = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            Known[type] = flags;
        }
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetMethod yields the most derived declaration, so Component as declaring type means
        // nothing overrides it.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
