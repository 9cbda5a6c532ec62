using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Formats.Bundles;

namespace ContentTools.Bundle;

/// <summary>
/// Writes the root manifest bundle of a folder of bundles: every ".bnd" below it by its relative path,
/// with the MD5 of its bytes and the bundles it depends on, as the text asset the bundle loader reads.
/// Paths are lower case (the loader lower-cases the names it is given); dependencies name bundles of the
/// folder and run one way. Bad input raises <see cref="InvalidDataException"/> and writes nothing.
/// </summary>
public static class BundleManifestStep
{
    public const string Entry = BundleIndex.AssetName + ".json";

    public static BundleIndex Write(string output, string root, IReadOnlyDictionary<string, List<string>> dependencies)
    {
        if (!Directory.Exists(root)) throw new InvalidDataException($"no folder \"{root}\"");
        var paths = Directory.GetFiles(root, "*" + BundleIndex.BundleExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var path in paths)
            if (path != path.ToLowerInvariant()) throw new InvalidDataException($"bundle path \"{path}\" is not lower case");
        foreach (var (path, list) in dependencies)
            foreach (var named in list.Prepend(path))
                if (!paths.Contains(named)) throw new InvalidDataException($"the dependencies name \"{named}\", which is not a bundle in \"{root}\"");

        var index = new BundleIndex();
        foreach (var path in paths)
        {
            index.bundles.Add(new BundleIndexEntry
            {
                path = path,
                hash = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(root, path)))),
                dependencies = dependencies.TryGetValue(path, out var list) ? list : new(),
            });
        }
        var json = index.ToJson();
        BundleIndex.Parse(json);   // the loader's own checks: safe paths, no dependency cycle

        var source = Directory.CreateTempSubdirectory("bundle-manifest-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(source, Entry), json);
            var manifest = new BundleManifest
            {
                assets = [new BundleManifestEntry { name = BundleIndex.AssetName, kind = AssetKindTable.Text, entry = Entry }],
            };
            BundleBuilder.Build(output, source, manifest);
        }
        finally
        {
            Directory.Delete(source, true);
        }
        return index;
    }

    /// <summary>A dependencies file: {"bundle path": ["path it depends on", ...]}.</summary>
    public static Dictionary<string, List<string>> ReadDependencies(string path)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), DependenciesJson.Default.DictionaryStringListString)
                ?? throw new InvalidDataException($"\"{path}\" holds no dependencies");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"\"{path}\" is not a dependencies file: {e.Message}");
        }
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Dictionary<string, List<string>>))]
internal sealed partial class DependenciesJson : JsonSerializerContext;
