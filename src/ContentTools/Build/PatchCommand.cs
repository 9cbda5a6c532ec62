using Formats.Bundles;
using Formats.Signing;
using NSec.Cryptography;

namespace ContentTools.Build;

/// <summary>
/// <c>patch OLD NEW</c>: compares the package lists of two content roots and writes NEW's patch list with
/// the packages that are new or changed since OLD. When nothing changed it names every package, as the
/// build does, since the client takes an empty patch list for a missing one. With the build's signing key
/// the new list is signed for its place below the server's base (NEW's folder name is its resource
/// version); a signed list is never rewritten without the key, which would leave a signature that fails.
/// </summary>
public sealed class PatchCommand : IToolCommand
{
    public string Name => "patch";
    public string Usage => "patch OLD_ROOT NEW_ROOT [--signing-key FILE]   write NEW_ROOT's patch list: packages changed since OLD_ROOT";

    private static readonly string ListFile = AndroidFolders.PatchDataListName + ".dat";

    public int Run(string[] args)
    {
        if (args is ["--help"])
        {
            Console.WriteLine("usage: " + Usage);
            return 0;
        }
        if (args is not ([_, _] or [_, _, "--signing-key", { Length: > 0 }]) || args[0].StartsWith("--") || args[1].StartsWith("--"))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var (oldRoot, newRoot) = (args[0], args[1]);
        var keyFile = args.Length == 4 ? args[3] : null;
        try
        {
            var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(newRoot));
            var folder = Path.Combine(fullRoot, AndroidFolders.PatchData);
            var relative = Path.GetFileName(fullRoot) + "/" + AndroidFolders.PatchData + "/" + ListFile;
            if (keyFile is null && File.Exists(Path.Combine(folder, ListFile + ContentSignature.Extension)))
                throw new InvalidDataException($"{relative} is signed: pass the build's --signing-key");
            using var key = keyFile is null ? null : ExistingKey(keyFile);
            var newer = Read(newRoot);
            var patch = Compare(Read(oldRoot), newer);
            patch.Save(folder, AndroidFolders.PatchDataListName);
            if (key is not null) SigningStep.Sign(key, Path.GetDirectoryName(fullRoot)!, relative);
            Console.WriteLine($"patch: {patch.bundles.Count} of {newer.bundles.Count} packages in {newRoot}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"patch: {e.Message}");
            return 1;
        }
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

    /// <summary>The build's key: a patch never makes a new pair, whose signatures no client could check.</summary>
    private static Key ExistingKey(string path) =>
        File.Exists(path) ? SigningStep.LoadOrCreateKey(path) : throw new InvalidDataException($"{path}: no signing key there");

    private static BundleContainer Read(string root) =>
        BundleContainer.Load(Path.Combine(root, AndroidFolders.BasePackage, AndroidFolders.BasePackageListName + ".dat"));
}
