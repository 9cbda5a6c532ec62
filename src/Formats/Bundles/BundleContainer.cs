using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formats.Bundles;

/// <summary>
/// A package list: its version and its entries by name, kept in ordinal name order. Written as JSON
/// indented by two spaces, UTF-8.
/// </summary>
public sealed class BundleContainer
{
    public string version { get; set; } = "";

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public SortedDictionary<string, BundleInfo> bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds the entry under <paramref name="key"/>; false (and <paramref name="error"/>) when the key is taken: the old entry stays.</summary>
    public bool AddAssetsInfo(string key, BundleInfo data, out string? error)
    {
        error = null;
        if (bundles.TryAdd(key, data)) return true;
        error = "Repeat to add : " + data.path + " : " + key;
        return false;
    }

    public void Clear()
    {
        version = "";
        bundles.Clear();
    }

    /// <exception cref="InvalidDataException">not a package list</exception>
    public static BundleContainer Parse(string json)
    {
        BundleContainer? container;
        try { container = JsonSerializer.Deserialize(json, BundleContainerJson.Default.BundleContainer); }
        catch (JsonException e) { throw new InvalidDataException("the package list is not JSON: " + e.Message); }
        if (container is null) throw new InvalidDataException("the package list is null");
        container.version ??= "";
        foreach (var (key, entry) in container.bundles)
        {
            if (entry is null) throw new InvalidDataException($"the package list entry \"{key}\" is null");
            entry.name ??= "";
            entry.path ??= "";
            entry.assets ??= [];
            entry.dependencies ??= [];
        }
        return container;
    }

    /// <summary>Reads and parses the whole file; a read or parse failure reaches the caller.</summary>
    public static BundleContainer Load(string filePath) => Parse(File.ReadAllText(filePath, Encoding.UTF8));

    public string ToJson() => JsonSerializer.Serialize(this, BundleContainerJson.Default.BundleContainer);

    /// <summary>Writes the list to <paramref name="directoryPath"/>/<paramref name="fileName"/>.dat, the folder made if missing.</summary>
    public void Save(string directoryPath, string fileName)
    {
        Directory.CreateDirectory(directoryPath);
        Files.AtomicFile.WriteNew(Path.Combine(directoryPath, fileName + ".dat"), new UTF8Encoding(false).GetBytes(ToJson()));
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, IndentSize = 2, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleContainer))]
internal sealed partial class BundleContainerJson : JsonSerializerContext;
