using System.IO.Hashing;
using Formats.Bundles;
using Formats.Compression;
using Formats.Content;

namespace ContentTools.Build;

/// <summary>
/// The demo's engine bundles: one per folder of "assets/base" (with its "bundle.json"); the second content
/// version takes a folder of "assets/patch" instead of the base folder of the same name. Each bundle lists
/// its asset names, the CRC-32 of its file and the size of its LZ4 form, which the server holds under
/// the bundle's own name.
/// </summary>
public static class AssetBundlesStep
{
    public const string SourceFolder = "assets";
    public const string BaseFolder = "base";
    public const string PatchFolder = "patch";

    /// <summary>A built bundle: its file and its list entry.</summary>
    public sealed record BuiltBundle(byte[] file, byte[] served, BundleInfo entry);

    /// <summary>The bundles in name order, made in memory; none when the demo has no asset sources.</summary>
    public static List<BuiltBundle> Build(string demoFolder, int contentVersion)
    {
        var root = Path.Combine(demoFolder, SourceFolder);
        var sources = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, from) in new[] { (BaseFolder, 1), (PatchFolder, 2) })
        {
            var path = Path.Combine(root, folder);
            if (contentVersion < from || !Directory.Exists(path)) continue;
            foreach (var dir in Directory.GetDirectories(path)) sources[Path.GetFileName(dir)] = dir;
        }
        var built = new List<BuiltBundle>();
        foreach (var (name, dir) in sources)
        {
            LuaScriptsStep.CheckListPath(name);
            var (file, assets) = ContentTools.Bundle.BundleSource.Build(dir);
            var served = Lz4Bytes.Compress(file);
            var entry = new BundleInfo(name, $"{SourceFolder}/{Path.GetFileName(Path.GetDirectoryName(dir))}/{name}",
                Crc32.HashToUInt32(file), served.Length, false, assets, null);
            built.Add(new BuiltBundle(file, served, entry));
        }
        return built;
    }

    /// <summary>The resource list of the bundles.</summary>
    public static BundleContainer List(IEnumerable<BuiltBundle> bundles, string version)
    {
        var list = new BundleContainer { version = version };
        foreach (var b in bundles) list.bundles[b.entry.name] = b.entry;
        return list;
    }

    /// <summary>"Android/Resources/": each bundle's LZ4 stream named name + ".bnd", and "ResourceList.dat".</summary>
    public static void Write(string contentRoot, List<BuiltBundle> bundles, BundleContainer resourceList)
    {
        var folder = Path.Combine(contentRoot, AndroidFolders.Resources);
        foreach (var b in bundles) Formats.Files.AtomicFile.Write(Path.Combine(folder, b.entry.name + ContentNames.BundleExtension), b.served);
        resourceList.Save(folder, ContentNames.ResourcesListName);
    }
}

/// <summary>The platform folders below a content root.</summary>
public static class AndroidFolders
{
    public const string Resources = "Android/Resources";
    public const string BasePackage = "Android/BasePackage";
    public const string PatchData = "Android/PatchData";
    public const string BasePackageListName = "BasePackageList";
    public const string PatchDataListName = "PatchDataList";
    public const string PackageExtension = ".zfp";
}
