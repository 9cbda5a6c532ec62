namespace Formats.Bundles;

/// <summary>
/// The asset kinds a bundle manifest may name, and the file endings that tell a kind from a file name. The
/// engine decodes each kind; the content tools only name them.
/// </summary>
public static class AssetKindTable
{
    public const string Text = "text", Data = "data", Audio = "audio", Template = "template", Particle = "particle",
        Texture = "texture", Atlas = "atlas", Scene = "scene", Material = "material";

    // Text and data have no ending of their own: any unknown file is text, and data names its type.
    private static readonly (string kind, string[] extensions)[] Kinds =
    [
        (Text, []),
        (Data, []),
        (Audio, [".wav", ".ogg"]),
        (Template, [".template.json"]),
        (Particle, [".particle.json"]),
        (Texture, [".png", ".jpg", ".jpeg"]),
        (Atlas, [".atlas.json"]),
        (Material, [".material.json"]),
        (Scene, [".scene.json"]),
    ];

    public static bool IsKnown(string kind) => Kinds.Any(k => k.kind == kind);

    /// <summary>
    /// The kind a file name tells by its ending ("logo.png" a texture, "panel.template.json" a template),
    /// with the name left without that ending; any other file is a text asset named without its last extension.
    /// </summary>
    public static (string kind, string name) ForFile(string fileName)
    {
        string? best = null;
        var bestLength = 0;
        foreach (var (kind, extensions) in Kinds)
            foreach (var ext in extensions)
                if (ext.Length > bestLength && fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { best = kind; bestLength = ext.Length; }
        if (best is not null) return (best, fileName[..^bestLength]);
        var dot = fileName.LastIndexOf('.');
        var slash = fileName.LastIndexOf('/');
        return (Text, dot > slash + 1 ? fileName[..dot] : fileName);
    }

    /// <summary>The last part of an asset path without its extension: "UI/logo.png" is "logo".</summary>
    public static string LastPart(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
