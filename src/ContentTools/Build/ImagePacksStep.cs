using Formats.Textures;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Json.Serialization;
using Formats.Files;
using ContentTools.Images;

namespace ContentTools.Build;

/// <summary>
/// The demo's image packs: "images/packs.json" names each pack (its path below the data folder, such as
/// "ETCPmg/ui.pmg"), the folder of its pictures below "images", and its texture format. The packs are made in
/// memory, then written uncompressed below "ResourcesPacked/" of the content root, where the packed files of the
/// image-pack lists are taken from.
/// </summary>
public static partial class ImagePacksStep
{
    public const string SourceFolder = "images", ManifestFile = "packs.json", ServerFolder = "ResourcesPacked";

    public sealed class PackSource
    {
        public string path { get; set; } = "";
        public string folder { get; set; } = "";
        public string? format { get; set; }
    }

    /// <summary>Each pack's bytes by its path below the data folder; none when the demo has no packs.</summary>
    public static SortedDictionary<string, byte[]> Build(string demoFolder)
    {
        var packs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var source = Path.Combine(demoFolder, SourceFolder);
        var manifest = Path.Combine(source, ManifestFile);
        if (!File.Exists(manifest)) return packs;
        List<PackSource> list;
        try { list = JsonSerializer.Deserialize(File.ReadAllBytes(manifest), PackSourceJson.Default.ListPackSource) ?? []; }
        catch (JsonException e) { throw new InvalidDataException($"{manifest}: {e.Message}"); }
        foreach (var pack in list)
        {
            if (!PackPath().IsMatch(pack.path))
                throw new InvalidDataException($"{manifest}: \"{pack.path}\" is not a pack path below the data folder");
            TextureFormat? format = pack.format is null ? null
                : Enum.TryParse<TextureFormat>(pack.format, out var f) ? f : throw new InvalidDataException($"{manifest}: unknown format \"{pack.format}\"");
            var folder = Path.GetFullPath(Path.Combine(source, pack.folder));
            if (!folder.StartsWith(Path.GetFullPath(source) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"{manifest}: the folder \"{pack.folder}\" lies outside {source}");
            if (!packs.TryAdd(pack.path, ImagePackBuilder.Build(pack.path, folder, format)))
                throw new InvalidDataException($"{manifest}: \"{pack.path}\" is named twice");
        }
        return packs;
    }

    /// <summary>A pack folder and file of plain characters: nothing that could climb out of the data folder.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]+/[A-Za-z0-9_-][A-Za-z0-9_.-]*\.(jmg|pmg|bmg)$")]
    private static partial Regex PackPath();
}

[JsonSerializable(typeof(List<ImagePacksStep.PackSource>))]
internal sealed partial class PackSourceJson : JsonSerializerContext;
