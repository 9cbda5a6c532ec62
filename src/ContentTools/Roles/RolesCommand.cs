/*
 * Groups the part manifests by package number and writes one archive per package. Run checks the
 * arguments, passes both paths to Build and prints the counts it returns. Build has two phases: it
 * first reads and encodes every source into an in-memory list per package, then creates the output
 * folder and writes. A bad manifest or a duplicate part therefore stops the build before any
 * archive is touched.
 */
using Formats.Files;
using Formats.Roles;

namespace ContentTools.Roles;

/// <summary>
/// `roles SRC OUT`: builds the role archives from part sources (every "*.json" manifest below SRC).
/// Writes OUT/Jma/JMA_nnnnn.jmxa per package, OUT/FirstPack/JMA_FIRSTPACK for package 0 (the archive
/// built into the application) and OUT/Jma/JMA_00000.jmxa, the index through which the built-in
/// pictures are found.
/// </summary>
public sealed class RolesCommand : IToolCommand
{
    public string Name => "roles";
    public string Usage => "roles SRC OUT      build role archives (.jmxa) from part sources";

    public int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var packages = Build(args[0], args[1]);
        foreach (var (package, count) in packages)
            Console.WriteLine($"{JmpInfo.FileNameOf(package)}: {count} pictures");
        return 0;
    }

    /// <summary>Builds every archive; returns the number of pictures per package.</summary>
    public static SortedDictionary<ushort, int> Build(string sourceRoot, string outputRoot)
    {
        if (!Directory.Exists(sourceRoot)) throw new DirectoryNotFoundException($"no source folder {sourceRoot}");
        var byPackage = new SortedDictionary<ushort, List<RoleRecord>>();
        var seen = new HashSet<(ERolePart, ushort)>();
        // The ordinal sort fixes the order of the records inside each package, which would
        // otherwise follow the file system's own enumeration order and differ between machines.
        foreach (var path in Directory.EnumerateFiles(sourceRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var source = RoleSourceReader.Read(path);
            var m = source.manifest;
            // The key leaves out the package, so a part and picture id must be unique across the
            // whole source tree: the same pair in packages 1 and 2 is refused as well.
            if (!seen.Add((m.rolePart, m.picId))) throw new InvalidDataException($"{path}: {m.rolePart} {m.picId} is defined twice");
            var (record, jxt) = JmpRecordWriter.Write(source.palette, source.animations);
            if (!byPackage.TryGetValue(m.package, out var list)) byPackage[m.package] = list = [];
            list.Add(new RoleRecord(m.rolePart, m.picId, record, jxt));
        }
        if (byPackage.Count == 0) throw new InvalidDataException($"no part manifests (*.json) below {sourceRoot}");

        var jma = Directory.CreateDirectory(Path.Combine(outputRoot, "Jma")).FullName;
        foreach (var (package, records) in byPackage)
        {
            if (package == 0)
            {
                var firstPack = Path.Combine(outputRoot, JmaIndex.BuiltInArchive);
                // The full archive and the index are made from the same record list, so both cover
                // the same pictures.
                AtomicFile.Write(firstPack, JmaArchiveWriter.WriteArchive(0, records));
                AtomicFile.Write(Path.Combine(jma, JmpInfo.FileNameOf(0)), JmaArchiveWriter.WriteIndexOnly(0, records));
            }
            else
            {
                AtomicFile.Write(Path.Combine(jma, JmpInfo.FileNameOf(package)), JmaArchiveWriter.WriteArchive(package, records));
            }
        }
        return new SortedDictionary<ushort, int>(byPackage.ToDictionary(kv => kv.Key, kv => kv.Value.Count));
    }
}
