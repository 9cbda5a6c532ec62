using Formats.Content;

namespace Formats.Compression;

/// <summary>
/// Where a pack entry is written: the save prefix followed by the entry name and extension, refused when
/// it would land outside the folder of that prefix (the data folder).
/// </summary>
public static class PackEntryPath
{
    /// <summary>The extension an installed entry gets: the resource list is a list file, every other entry a bundle.</summary>
    public static string ExtensionOf(string name) =>
        name == ContentNames.ResourcesListName ? ContentNames.ListExtension : ContentNames.BundleExtension;

    public static string Resolve(string savePath, string name, string extension)
    {
        if (!IsPlainName(name)) throw Refused(name);
        string root = Path.GetDirectoryName(Path.GetFullPath(savePath + "_")) ?? throw Refused(name);
        string target = Path.GetFullPath(savePath + name + extension);
        string rootPrefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!target.StartsWith(rootPrefix, StringComparison.Ordinal)) throw Refused(name);
        if (LeavesThroughLink(RealPath(root), root, target)) throw Refused(name);
        return target;
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Contains('\0') || name.Contains('\\') || name[0] == '/') return false;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return false;
        return !name.Split('/').Contains("..");
    }

    /// <summary>True when a folder between the root and the target is a link that leads outside the root.</summary>
    private static bool LeavesThroughLink(string realRoot, string root, string target)
    {
        string realPrefix = realRoot + Path.DirectorySeparatorChar;
        string relative = Path.GetRelativePath(root, Path.GetDirectoryName(target)!);
        if (relative == ".") return false;
        string folder = root;
        foreach (string part in relative.Split(Path.DirectorySeparatorChar))
        {
            folder = Path.Combine(folder, part);
            var info = new DirectoryInfo(folder);
            if (!info.Exists) return false;
            if (info.LinkTarget == null) continue;
            string real = RealPath(folder);
            if (real != realRoot && !real.StartsWith(realPrefix, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string RealPath(string folder) =>
        Directory.ResolveLinkTarget(folder, returnFinalTarget: true)?.FullName ?? folder;

    private static InvalidDataException Refused(string name) => new(CompressionErrors.ENTRY_OUTSIDE + name);
}
