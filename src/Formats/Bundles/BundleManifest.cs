using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formats.Bundles;

/// <summary>
/// "bundle.json", the manifest at the root of a bundle: {"assets": [{"name", "kind", "entry", "type"}]}.
/// "name" is the asset's name (a path such as "UI/Atlas" is allowed), "kind" one of <see cref="AssetKindTable"/>,
/// "entry" the archive entry that holds its bytes, "type" the data type of a data asset.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "bundle.json";

    public List<BundleManifestEntry> assets { get; set; } = new();

    public static BundleManifest Parse(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize(json, BundleManifestJson.Default.BundleManifest) ?? throw new InvalidDataException("the manifest is null");

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleManifestJson.Default.BundleManifest);

    /// <summary>Every problem that makes the manifest unusable, or null: empty or repeated names, unknown kinds, missing entries.</summary>
    public string? Check(Func<string, bool> hasEntry)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in assets)
        {
            if (a is null || string.IsNullOrWhiteSpace(a.name)) return "an asset has no name";
            if (!names.Add(a.name)) return $"two assets are named \"{a.name}\"";
            if (!AssetKindTable.IsKnown(a.kind ?? "")) return $"asset \"{a.name}\" has an unknown kind \"{a.kind}\"";
            if (string.IsNullOrEmpty(a.entry) || !hasEntry(a.entry)) return $"asset \"{a.name}\" names a missing entry \"{a.entry}\"";
        }
        return null;
    }
}

public sealed class BundleManifestEntry
{
    public string name { get; set; } = "";
    public string kind { get; set; } = "";
    public string entry { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? type { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, IndentSize = 2, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleManifest))]
internal sealed partial class BundleManifestJson : JsonSerializerContext;
