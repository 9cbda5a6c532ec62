/*
 * Maps each kind name to the code that decodes and releases such assets. The static constructor
 * fills the table, and Register can add or replace a kind later. A Bundle calls Find and runs the
 * kind's decode when it loads an entry, and passes its loaded assets to Destroy when it is
 * unloaded with them. Decoders report bad input by throwing, which the Bundle logs as a failure of
 * that one asset.
 */
using Engine.Assets.Atlases;
using Engine.Assets.Audio;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Scene.Templates;
using Formats.Bundles;

namespace Engine.Assets.Bundles;

/// <summary>
/// How the engine decodes and releases each kind of <see cref="AssetKindTable"/> that bundles and built-in
/// resources hold.
/// </summary>
public static class AssetKinds
{
    /// <summary>
    /// Held for each access to ByName.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetKind> ByName = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register(new AssetKind(AssetKindTable.Text, typeof(TextAsset), s => new TextAsset(s.name, s.bytes)));
        // The concrete type is known only from each asset's own manifest entry, so the kind
        // declares object. Bundle then skips its type check before decoding and tests the finished
        // asset instead.
        Register(new AssetKind(AssetKindTable.Data, typeof(object), DecodeData));
        Register(new AssetKind(AssetKindTable.Audio, typeof(AudioClip), s => AudioClip.Decode(s.bytes, s.name)));
        // Parse is not given the asset's name, so Named sets it afterwards.
        Register(new AssetKind(AssetKindTable.Template, typeof(NodeTemplate),
            s => Named(NodeTemplate.Parse(Utf8(s.bytes), s.source, s.resolveAsset), s.name)));
        Register(new AssetKind(AssetKindTable.Particle, typeof(ParticleTemplate), s => ParticleTemplate.Parse(s.name, Utf8(s.bytes), s.source, s.resolveAsset)));
        Register(new AssetKind(AssetKindTable.Texture, typeof(Texture2D), s => ImageFile.Decode(s.bytes, AssetKindTable.LastPart(s.name)),
            asset => ((Texture2D)asset).Destroy()));
        // A texture found in the same bundle is cached there under its own entry, and is released
        // through that entry rather than through the atlas.
        Register(new AssetKind(AssetKindTable.Atlas, typeof(SpriteAtlas),
            s => AtlasFile.Read(s.name, s.bytes, name => s.resolveAsset(name, typeof(Texture2D)) as Texture2D)));
        // MaterialFile.Read throws when this lookup gives null, so a material with a missing
        // texture does not load.
        Register(new AssetKind(AssetKindTable.Material, typeof(Ui.Material),
            s => MaterialFile.Read(AssetKindTable.LastPart(s.name), s.bytes, name => s.resolveAsset(name, typeof(Texture2D)) as Texture2D)));
        Register(new AssetKind(AssetKindTable.Scene, typeof(SceneTemplate), s => SceneTemplate.Parse(Utf8(s.bytes), s.source, s.resolveAsset)));
        // No kind produces a Sprite, so Register would not announce the type.
        AssetReferences.RegisterAssetType(typeof(Sprite));
    }

    /// <summary>
    /// Lets bundle and texture web requests give their content (<c>GetContent&lt;Bundle&gt;()</c>,
    /// <c>GetContent&lt;Texture2D&gt;()</c>); called once at start-up.
    /// </summary>
    public static void RegisterDownloadDecoders()
    {
        // LoadFromMemory logs bad bytes and returns null; a decoder has to throw instead.
        Web.DownloadDecoders.Register(Web.WebRequestKind.Bundle,
            bytes => Bundle.LoadFromMemory(bytes, "(download)") ?? throw new InvalidDataException("not a bundle"));
        Web.DownloadDecoders.Register(Web.WebRequestKind.Texture, bytes => ImageFile.Decode(bytes, ""));
    }

    public static void Register(AssetKind kind)
    {
        // Data assets are skipped because DataAssetTypes.Register announces their concrete types.
        if (kind.type != typeof(object)) AssetReferences.RegisterAssetType(kind.type);
        lock (Gate) ByName[kind.name] = kind;
    }

    /// <summary>
    /// Null when no kind has that exact name; case matters.
    /// </summary>
    public static AssetKind? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>The kind a file name tells by its ending (see <see cref="AssetKindTable.ForFile"/>), and the name without it.</summary>
    public static (AssetKind kind, string name) ForFile(string fileName)
    {
        // Each kind that AssetKindTable.ForFile can return must be registered here, since the
        // result is declared non-null without a check.
        var (kind, name) = AssetKindTable.ForFile(fileName);
        return (Find(kind)!, name);
    }

    /// <summary>Releases an asset of this kind as its kind says; assets of other kinds are left alone.</summary>
    public static void Destroy(object asset)
    {
        List<AssetKind> kinds;
        // Works on a copy, so the destroy callback runs outside the lock.
        lock (Gate) kinds = ByName.Values.ToList();
        foreach (var kind in kinds)
            if (kind.destroy is not null && kind.type.IsInstanceOfType(asset)) { kind.destroy(asset); return; }
    }

    private static object DecodeData(AssetSource s)
    {
        if (string.IsNullOrEmpty(s.dataType)) throw new InvalidDataException($"{s.source}: a data asset needs a \"type\"");
        // Find also gives null for a short name shared by several types, so an ambiguous name ends
        // here too.
        var type = DataAssetTypes.Find(s.dataType) ?? throw new InvalidDataException($"{s.source}: unknown data type \"{s.dataType}\"");
        return DataJson.Read(Utf8(s.bytes), type, s.source, s.resolveAsset);
    }

    private static NodeTemplate Named(NodeTemplate template, string name)
    {
        template.name = name;
        return template;
    }

    /// <summary>
    /// GetString keeps a leading byte order mark as U+FEFF, so it is trimmed before the parsers see
    /// the text. Invalid sequences become replacement characters rather than throwing.
    /// </summary>
    private static string Utf8(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
