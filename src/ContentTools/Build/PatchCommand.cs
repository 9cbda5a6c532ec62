using Formats.Bundles;

namespace ContentTools.Build;

/// <summary>
/// <c>patch OLD NEW</c>: compares the package lists of two content roots and writes NEW's patch list with
/// the packages that are new or changed since OLD. When nothing changed it names every package, as the
/// build does, since the client takes an empty patch list for a missing one.
/// </summary>
public sealed class PatchCommand : IToolCommand
{
    public string Name => "patch";
    public string Usage => "patch OLD_ROOT NEW_ROOT   write NEW_ROOT's patch list: packages changed since OLD_ROOT";

    public int Run(string[] args)
    {
        if (args is ["--help"])
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var older = Read(args[0]);
        var newer = Read(args[1]);
        var patch = Compare(older, newer);
        patch.Save(Path.Combine(args[1], AndroidFolders.PatchData), AndroidFolders.PatchDataListName);
        Console.WriteLine($"patch: {patch.bundles.Count} of {newer.bundles.Count} packages in {args[1]}");
        return 0;
    }

    /// <summary>The packages of <paramref name="newer"/> that <paramref name="older"/> lacks or has with another CRC; all when none.</summary>
    public static BundleContainer Compare(BundleContainer older, BundleContainer newer)
    {
        var patch = new BundleContainer { version = newer.version };
        foreach (var (name, entry) in newer.bundles)
            if (!older.bundles.TryGetValue(name, out var had) || had.crc != entry.crc) patch.bundles[name] = entry;
        if (patch.bundles.Count == 0)
            foreach (var (name, entry) in newer.bundles) patch.bundles[name] = entry;
        return patch;
    }

    private static BundleContainer Read(string root) =>
        BundleContainer.Load(Path.Combine(root, AndroidFolders.BasePackage, AndroidFolders.BasePackageListName + ".dat"));
}
