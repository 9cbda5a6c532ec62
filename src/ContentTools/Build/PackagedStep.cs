using System.Text;
using Formats.Bundles;
using Formats.Compression;
using Formats.Content;
using Formats.Files;

namespace ContentTools.Build;

/// <summary>
/// The packaged folder that ships beside the executable, for the client's first-run copy: the resource
/// and package lists, the base packages below "BasePackage/", the encrypted scripts with their list, and
/// the built-in role index ("Jma/JMA_00000.jmxa") as an LZ4 file named by "Jma.dat". Its package list
/// carries a version, so that a copied client takes the patch list from then on.
/// </summary>
public static class PackagedStep
{
    public const string RoleListName = "Jma.dat";
    public const string RoleIndexPath = "Jma/JMA_00000.jmxa";

    public static void Write(string packaged, BundleContainer resourceList, List<BasePackagesStep.BuiltPackage> packages,
        BundleContainer packageList, SortedDictionary<string, byte[]> scripts, byte[]? roleIndex, string resourceVersion)
    {
        resourceList.Save(packaged, ContentNames.ResourcesListName);
        var shipped = new BundleContainer { version = "packaged-" + resourceVersion };
        foreach (var (name, entry) in packageList.bundles) shipped.bundles[name] = entry;
        shipped.Save(packaged, AndroidFolders.BasePackageListName);
        foreach (var p in packages)
            AtomicFile.Write(Path.Combine(packaged, "BasePackage", p.entry.name + AndroidFolders.PackageExtension), p.pack);

        var lines = new List<string>();
        foreach (var (listPath, encrypted) in scripts)
        {
            AtomicFile.Write(Path.Combine(packaged, listPath), encrypted);
            lines.Add(listPath + "|" + ContentNames.MD5(encrypted));
        }
        AtomicFile.Write(Path.Combine(packaged, ContentNames.LuaScriptsListFileName), Encoding.UTF8.GetBytes(string.Join("\n", lines)));

        if (roleIndex is null) return;
        AtomicFile.Write(Path.Combine(packaged, RoleIndexPath + ".lz4"), Lz4Bytes.Compress(roleIndex));
        AtomicFile.Write(Path.Combine(packaged, RoleListName), Encoding.UTF8.GetBytes(RoleIndexPath + "|" + ContentNames.MD5(roleIndex) + "\n"));
    }

    /// <summary>The built-in role index built from the demo's role sources, or null when it has none.</summary>
    public static byte[]? RoleIndex(string demoFolder)
    {
        var sources = Path.Combine(demoFolder, "roles");
        if (!Directory.Exists(sources)) return null;
        var temporary = Directory.CreateTempSubdirectory("packaged-roles-").FullName;
        try
        {
            Roles.RolesCommand.Build(sources, temporary);
            var index = Path.Combine(temporary, RoleIndexPath);
            return File.Exists(index) ? File.ReadAllBytes(index) : null;
        }
        finally
        {
            Directory.Delete(temporary, recursive: true);
        }
    }
}
