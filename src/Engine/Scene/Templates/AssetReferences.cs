using System.Runtime.CompilerServices;

namespace Engine.Scene.Templates;

/// <summary>
/// What templates need to know about assets: which types are assets (written as a reference, shared by
/// copies) and the path each asset was loaded by (so that a captured template can name it again).
/// The loaders fill both.
/// </summary>
public static class AssetReferences
{
    private static readonly ConditionalWeakTable<object, string> Paths = new();
    private static readonly HashSet<Type> Types = new();
    private static readonly object Gate = new();

    public static void RegisterAssetType(Type type)
    {
        lock (Gate) Types.Add(type);
    }

    /// <summary>
    /// Registered asset types, and every class that cannot be built from data (no public parameterless
    /// constructor): textures, sprites, clips and the like are made by their loaders, never by templates.
    /// </summary>
    public static bool IsAssetType(Type type)
    {
        if (!type.IsClass || type == typeof(string) || type.IsArray || typeof(Delegate).IsAssignableFrom(type)
            || typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return false;
        lock (Gate)
            foreach (var t in Types)
                if (t.IsAssignableFrom(type)) return true;
        return !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is null;
    }

    public static void Remember(object asset, string path) => Paths.AddOrUpdate(asset, path);

    public static string? PathOf(object asset) => Paths.TryGetValue(asset, out var path) ? path : null;
}

/// <summary>Finds the asset a template names by path, of the field's type; null when there is none.</summary>
public delegate object? AssetResolver(string path, Type type);
