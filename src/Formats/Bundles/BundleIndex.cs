using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formats.Bundles;

/// <summary>
/// The bundle manifest the content tools write: every bundle path below the bundle root, with the MD5
/// of its file and the paths it depends on, in load order. It travels as the text asset
/// <see cref="AssetName"/> of the root manifest bundle, whose file is named after the packaged folder.
/// </summary>
public sealed class BundleIndex
{
    public const string AssetName = "AssetBundleManifest";
    public const string BundleExtension = ".bnd";

    public List<BundleIndexEntry> bundles { get; set; } = new();

    /// <exception cref="InvalidDataException">not a manifest, or a path that could leave the bundle root</exception>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        BundleIndex? index;
        try { index = JsonSerializer.Deserialize(json, BundleIndexJson.Default.BundleIndex); }
        catch (JsonException e) { throw new InvalidDataException("the bundle manifest is not JSON: " + e.Message); }
        if (index is null) throw new InvalidDataException("the bundle manifest is null");
        foreach (var b in index.bundles)
        {
            if (b is null) throw new InvalidDataException("the bundle manifest has an empty entry");
            CheckPath(b.path);
            foreach (var d in b.dependencies) CheckPath(d);
        }
        index.CheckNoCycle();
        return index;
    }

    /// <summary>The manifest as JSON, indented by two spaces.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleIndexJson.Default.BundleIndex);

    public string[] GetAllAssetBundles() => bundles.Select(b => b.path).ToArray();

    public BundleIndexEntry? Find(string path) => bundles.FirstOrDefault(b => b.path == path);

    /// <summary>A relative path that stays below the base it is put after: the paths become request URLs.</summary>
    public static bool IsSafePath(string? path) =>
        !string.IsNullOrEmpty(path) && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains(':')
        && !path.Split('/').Any(part => part is "" or "." or "..");

    private static void CheckPath(string? path)
    {
        if (!IsSafePath(path)) throw new InvalidDataException($"the bundle manifest names a bad path \"{path}\"");
    }

    // A bundle that depends on itself, directly or not, could never finish loading.
    private void CheckNoCycle()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var open = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string path)
        {
            if (done.Contains(path)) return;
            if (!open.Add(path)) throw new InvalidDataException($"the bundle manifest has a dependency cycle through \"{path}\"");
            foreach (var d in Find(path)?.dependencies ?? []) Visit(d);
            open.Remove(path);
            done.Add(path);
        }
        foreach (var b in bundles) Visit(b.path);
    }
}

public sealed class BundleIndexEntry
{
    public string path { get; set; } = "";
    /// <summary>MD5 of the bundle file, 32 upper-case hexadecimal digits.</summary>
    public string hash { get; set; } = "";
    public List<string> dependencies { get; set; } = new();
}

[JsonSourceGenerationOptions(WriteIndented = true, IndentSize = 2)]
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext;
