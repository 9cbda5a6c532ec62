using Engine.Assets.Atlases;
using Engine.Assets.Audio;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Scene.Templates;

namespace Engine.Assets.Bundles;

/// <summary>
/// The asset kinds that bundles and built-in resources know. Text, data, audio, node templates and
/// particle templates are here from the start; the texture code adds its kinds with <see cref="Register"/>.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text", Data = "data", Audio = "audio", Template = "template", Particle = "particle",
        Texture = "texture", Atlas = "atlas", Scene = "scene", Material = "material";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetKind> ByName = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register(new AssetKind(Text, typeof(TextAsset), [], s => new TextAsset(s.name, s.bytes)));
        Register(new AssetKind(Data, typeof(object), [], DecodeData));
        Register(new AssetKind(Audio, typeof(AudioClip), [".wav", ".ogg"], s => AudioClip.Decode(s.bytes, s.name)));
        Register(new AssetKind(Template, typeof(NodeTemplate), [".template.json"],
            s => Named(NodeTemplate.Parse(Utf8(s.bytes), s.source, s.resolveAsset), s.name)));
        Register(new AssetKind(Particle, typeof(ParticleTemplate), [".particle.json"], s => ParticleTemplate.Parse(s.name, Utf8(s.bytes), s.source, s.resolveAsset)));
        Register(new AssetKind(Texture, typeof(Texture2D), [".png", ".jpg", ".jpeg"], s => ImageFile.Decode(s.bytes, LastPart(s.name)),
            asset => ((Texture2D)asset).Destroy()));
        Register(new AssetKind(Atlas, typeof(SpriteAtlas), [".atlas.json"],
            s => AtlasFile.Read(s.name, s.bytes, name => s.resolveAsset(name, typeof(Texture2D)) as Texture2D)));
        Register(new AssetKind(Material, typeof(Ui.Material), [".material.json"],
            s => MaterialFile.Read(LastPart(s.name), s.bytes, name => s.resolveAsset(name, typeof(Texture2D)) as Texture2D)));
        Register(new AssetKind(Scene, typeof(SceneTemplate), [".scene.json"], s => SceneTemplate.Parse(Utf8(s.bytes), s.source, s.resolveAsset)));
        AssetReferences.RegisterAssetType(typeof(Sprite));
    }

    /// <summary>
    /// Lets bundle and texture web requests give their content (<c>GetContent&lt;Bundle&gt;()</c>,
    /// <c>GetContent&lt;Texture2D&gt;()</c>); called once at start-up.
    /// </summary>
    public static void RegisterDownloadDecoders()
    {
        Web.DownloadDecoders.Register(Web.WebRequestKind.Bundle,
            bytes => Bundle.LoadFromMemory(bytes, "(download)") ?? throw new InvalidDataException("not a bundle"));
        Web.DownloadDecoders.Register(Web.WebRequestKind.Texture, bytes => ImageFile.Decode(bytes, ""));
    }

    /// <summary>The last part of an asset path without its extension: "UI/logo.png" is "logo".</summary>
    public static string LastPart(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public static void Register(AssetKind kind)
    {
        if (kind.type != typeof(object)) AssetReferences.RegisterAssetType(kind.type);
        lock (Gate) ByName[kind.name] = kind;
    }

    public static AssetKind? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>
    /// The kind a file name tells by its ending ("logo.png" a texture, "panel.template.json" a template),
    /// with the name left without that ending; any other file is a text asset named without its last extension.
    /// </summary>
    public static (AssetKind kind, string name) ForFile(string fileName)
    {
        lock (Gate)
        {
            AssetKind? best = null;
            var bestLength = 0;
            foreach (var kind in ByName.Values)
                foreach (var ext in kind.extensions)
                    if (ext.Length > bestLength && fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { best = kind; bestLength = ext.Length; }
            if (best is not null) return (best, fileName[..^bestLength]);
            var dot = fileName.LastIndexOf('.');
            var slash = fileName.LastIndexOf('/');
            return (ByName[Text], dot > slash + 1 ? fileName[..dot] : fileName);
        }
    }

    /// <summary>Releases an asset of this kind as its kind says; assets of other kinds are left alone.</summary>
    public static void Destroy(object asset)
    {
        List<AssetKind> kinds;
        lock (Gate) kinds = ByName.Values.ToList();
        foreach (var kind in kinds)
            if (kind.destroy is not null && kind.type.IsInstanceOfType(asset)) { kind.destroy(asset); return; }
    }

    private static object DecodeData(AssetSource s)
    {
        if (string.IsNullOrEmpty(s.dataType)) throw new InvalidDataException($"{s.source}: a data asset needs a \"type\"");
        var type = DataAssetTypes.Find(s.dataType) ?? throw new InvalidDataException($"{s.source}: unknown data type \"{s.dataType}\"");
        return DataJson.Read(Utf8(s.bytes), type, s.source, s.resolveAsset);
    }

    private static NodeTemplate Named(NodeTemplate template, string name)
    {
        template.name = name;
        return template;
    }

    private static string Utf8(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
