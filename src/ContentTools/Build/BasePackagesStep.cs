using System.IO.Hashing;
using System.Text;
using Formats.Bundles;
using Formats.Compression;
using Formats.Content;

namespace ContentTools.Build;

/// <summary>
/// "Android/BasePackage/": one files pack per bundle, named "pkg_" + bundle, and "pkg_ResourceList" holding
/// the resource list, so that a changed bundle changes its own package and the list's only; with
/// "BasePackageList.dat". "Android/PatchData/PatchDataList.dat" names every package until the <c>patch</c>
/// command narrows it to what changed since an older version.
/// </summary>
public static class BasePackagesStep
{
    public const string PackagePrefix = "pkg_";

    /// <summary>A built package: its pack and its list entry.</summary>
    public sealed record BuiltPackage(byte[] pack, BundleInfo entry);

    public static List<BuiltPackage> Build(List<AssetBundlesStep.BuiltBundle> bundles, BundleContainer resourceList)
    {
        var listBytes = new UTF8Encoding(false).GetBytes(resourceList.ToJson());
        var packages = bundles.Select(b => Package(b.entry.name, b.entry.path, b.file)).ToList();
        packages.Add(Package(ContentNames.ResourcesListName, AssetBundlesStep.SourceFolder, listBytes));
        return packages;
    }

    /// <summary>A pack of one file whose entry name is <paramref name="fileName"/> (its extension is told by that name).</summary>
    private static BuiltPackage Package(string fileName, string sourcePath, byte[] data)
    {
        var temporary = Path.GetTempFileName();
        try
        {
            ZlibFilesPack.GeneratePack(temporary, [new ZSourceData { name = fileName, data = data }]);
            var pack = File.ReadAllBytes(temporary);
            return new BuiltPackage(pack, new BundleInfo(PackagePrefix + fileName, sourcePath, Crc32.HashToUInt32(pack), pack.Length, false, null, null));
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    public static BundleContainer List(IEnumerable<BuiltPackage> packages, string version)
    {
        var list = new BundleContainer { version = version };
        foreach (var p in packages) list.bundles[p.entry.name] = p.entry;
        return list;
    }

    public static void Write(string contentRoot, List<BuiltPackage> packages, BundleContainer packageList)
    {
        var folder = Path.Combine(contentRoot, AndroidFolders.BasePackage);
        foreach (var p in packages) Formats.Files.AtomicFile.Write(Path.Combine(folder, p.entry.name + AndroidFolders.PackageExtension), p.pack);
        packageList.Save(folder, AndroidFolders.BasePackageListName);
        packageList.Save(Path.Combine(contentRoot, AndroidFolders.PatchData), AndroidFolders.PatchDataListName);
    }
}
