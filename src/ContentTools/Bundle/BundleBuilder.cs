using System.IO.Compression;
using Formats.Bundles;

namespace ContentTools.Bundle;

/// <summary>
/// Writes a bundle from a source folder and a manifest whose entries are paths below that folder. A
/// missing kind is told by the file ending, a missing name is the entry path without it. Entries are
/// written in manifest order with a fixed time stamp, so the same sources give the same bytes (and MD5).
/// </summary>
public static class BundleBuilder
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Builds <paramref name="output"/>; on bad input raises <see cref="InvalidDataException"/> and leaves no output.</summary>
    public static BundleManifest Build(string output, string folder, BundleManifest manifest)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new InvalidDataException($"no folder \"{folder}\"");
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var complete = new BundleManifest();
        foreach (var a in manifest.assets)
        {
            if (a is null || string.IsNullOrWhiteSpace(a.entry)) throw new InvalidDataException("an asset names no entry");
            var entry = a.entry.Replace('\\', '/').TrimStart('/');
            var file = Inside(root, entry);
            if (!File.Exists(file)) throw new InvalidDataException($"asset entry \"{a.entry}\" is not a file in \"{folder}\"");
            LinksInside(root, file, entry);
            var (kind, name) = AssetKindTable.ForFile(entry);
            var filled = new BundleManifestEntry
            {
                name = string.IsNullOrWhiteSpace(a.name) ? name : a.name,
                kind = string.IsNullOrWhiteSpace(a.kind) ? kind : a.kind,
                entry = entry,
                type = a.type,
            };
            if (filled.kind == AssetKindTable.Data && string.IsNullOrEmpty(filled.type))
                throw new InvalidDataException($"data asset \"{filled.name}\" names no \"type\"");
            if (entry == BundleManifest.FileName) throw new InvalidDataException($"an asset cannot use the entry \"{BundleManifest.FileName}\"");
            files.TryAdd(entry, file);
            complete.assets.Add(filled);
        }
        var problem = complete.Check(files.ContainsKey);
        if (problem is not null) throw new InvalidDataException(problem);

        var temporary = output + ".part";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                Add(zip, BundleManifest.FileName, complete.ToJson());
                foreach (var (entry, file) in files) Add(zip, entry, File.ReadAllBytes(file));
            }
            File.Move(temporary, output, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
        return complete;
    }

    private static string Inside(string root, string entry)
    {
        var full = Path.GetFullPath(Path.Combine(root, entry));
        if (Path.IsPathRooted(entry) || !full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
            throw new InvalidDataException($"asset entry \"{entry}\" leaves the source folder");
        return full;
    }

    /// <summary>A link inside the folder may still point outside it.</summary>
    private static void LinksInside(string root, string file, string entry)
    {
        var target = new FileInfo(file).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        if (target is not null && !target.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
            throw new InvalidDataException($"asset entry \"{entry}\" links outside the source folder");
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
