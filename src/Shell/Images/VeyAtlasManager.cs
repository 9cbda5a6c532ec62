using Engine.Assets.Bundles;
using Engine.Assets.Sprites;

namespace Shell.Images;

/// <summary>
/// Interface sprites by atlas name and sprite name. The data asset "Atlas" (an instance of this class) lists
/// (atlas name, sprite) pairs in two parallel lists; <see cref="Initialize"/> loads it and indexes the pairs.
/// </summary>
public sealed class VeyAtlasManager
{
    public List<string> atlasNames = new();
    public List<Sprite?> sprites = new();

    public static bool initialized;
    private static VeyAtlasManager? instance;
    private static readonly Dictionary<string, Dictionary<string, Sprite>> spriteTable = new();

    // "Atlas" is a data asset of this type: bundles must know the type before the load reads it
    static VeyAtlasManager() => DataAssetTypes.Register<VeyAtlasManager>();

    public static void Initialize()
    {
        initialized = false;
        ImageAssets.loader.Load("Atlas", "UI", LoadAtlasCallback, null);
    }

    public static Sprite? Get(string atlasName, string spriteName) =>
        spriteTable.TryGetValue(atlasName, out var atlas) && atlas.TryGetValue(spriteName, out var sprite) ? sprite : null;

    public void Add(string atlasName, Sprite sprite)
    {
        atlasNames.Add(atlasName);
        sprites.Add(sprite);
    }

    /// <summary>The indexer by sprite name of the authored asset; it never finds anything.</summary>
    public Sprite? this[string spriteName] => null;

    internal static void LoadAtlasCallback(string assetName, object? asset, object?[]? parameters)
    {
        initialized = true;
        instance = null;
        spriteTable.Clear();
        if (asset is not VeyAtlasManager atlas) return;
        instance = atlas;
        // pairs are indexed while both lists have one; a sprite that did not load is skipped
        for (var i = 0; i < Math.Min(atlas.atlasNames.Count, atlas.sprites.Count); i++)
        {
            if (atlas.sprites[i] is not { } sprite) continue;
            if (!spriteTable.TryGetValue(atlas.atlasNames[i], out var inner)) spriteTable[atlas.atlasNames[i]] = inner = new();
            inner.TryAdd(sprite.name, sprite);
        }
    }
}
