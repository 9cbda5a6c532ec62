using Engine.Scene.Templates;

namespace Engine.Assets.Bundles;

/// <summary>
/// The types that data assets name ("type" in a bundle manifest): full type name, or the short name
/// while it is unambiguous. The shell registers its data types at start-up.
/// </summary>
public static class DataAssetTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    public static void Register<T>() where T : class, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} cannot be a data asset: it needs a parameterless constructor", nameof(type));
        AssetReferences.RegisterAssetType(type);
        lock (Gate)
            foreach (var key in new[] { type.FullName!, type.Name })
            {
                if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = new List<Type>(1);
                if (!list.Contains(type)) list.Add(type);
            }
    }

    public static Type? Find(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;
    }
}
