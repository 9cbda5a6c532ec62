using System.Text;
using Formats.Compression;
using Formats.Content;
using Formats.Files;

namespace ContentTools.Build;

/// <summary>
/// The data files, image packs and role archives of the content root, in "ResourcesPacked/". Each list
/// takes the files below the demo folder "packed/STEM" (STEM the list's name without ".dat") and names
/// them "STEM/relative path"; the role archives built from the demo's "roles" go into "Jma.dat" as
/// "Jma/JMA_nnnnn.jmxa". Data lists hold "path|MD5|size" and the files as they are; the compressed lists
/// hold "path|MD5 of the file|size|compressed size" and the files as LZ4 chunk streams named path + ".lz4".
/// </summary>
public static class ResourcesPackedStep
{
    public const string ServerFolder = "ResourcesPacked";
    public const string SourceFolder = "packed";
    public const string RolesFolder = "roles";
    public const string RoleList = "Jma.dat";
    public const string CompressedExtension = ".lz4";

    public static readonly string[] DataLists = ["Data.dat", "Sty.dat", "Ensign.dat"];
    public static readonly string[] CompressedLists = ["CompreseData.dat", "ETCJmg.dat", "ETCPmg.dat", RoleList];

    /// <summary>The files to write below "ResourcesPacked/" (by path there) and the names of the lists among them.</summary>
    public sealed record Output(SortedDictionary<string, byte[]> files, string[] lists);

    /// <summary>
    /// Reads, compresses and lists everything in memory, so that bad input writes nothing. <paramref name="built"/>
    /// holds files made by other steps (the image packs, by list path such as "ETCJmg/scene.jmg"): each joins the
    /// compressed list named after its first folder.
    /// </summary>
    /// <exception cref="InvalidDataException">a file name cannot go into a list</exception>
    public static Output Build(string demoFolder, IReadOnlyDictionary<string, byte[]>? built = null)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var list in DataLists)
        {
            var lines = new List<string>();
            foreach (var (path, bytes) in SourceFiles(demoFolder, list))
            {
                files.Add(path, bytes);
                lines.Add($"{path}|{ContentNames.MD5(bytes)}|{bytes.Length}");
            }
            files.Add(list, ListBytes(lines));
        }
        foreach (var list in CompressedLists)
        {
            var lines = new List<string>();
            var stem = Path.GetFileNameWithoutExtension(list) + "/";
            var sources = (list == RoleList ? RoleArchives(demoFolder) : SourceFiles(demoFolder, list))
                .Concat((built ?? new Dictionary<string, byte[]>()).Where(f => f.Key.StartsWith(stem, StringComparison.Ordinal)).Select(f => (path: f.Key, bytes: f.Value)))
                .OrderBy(f => f.path, StringComparer.Ordinal);
            foreach (var (path, bytes) in sources)
            {
                var compressed = Lz4Bytes.Compress(bytes);
                files.Add(path + CompressedExtension, compressed);
                lines.Add($"{path}|{ContentNames.MD5(bytes)}|{bytes.Length}|{compressed.Length}");
            }
            files.Add(list, ListBytes(lines));
        }
        return new Output(files, [.. DataLists, .. CompressedLists]);
    }

    /// <summary>Writes the files, then the lists (signed when a key is given), below OUT/VERSION.</summary>
    public static void Write(string outFolder, string resourceVersion, Output output, NSec.Cryptography.Key? key)
    {
        var folder = Path.Combine(outFolder, resourceVersion, ServerFolder);
        foreach (var (path, bytes) in output.files.Where(f => !output.lists.Contains(f.Key)))
            AtomicFile.Write(Path.Combine(folder, path), bytes);
        foreach (var list in output.lists)
        {
            AtomicFile.Write(Path.Combine(folder, list), output.files[list]);
            if (key is not null) SigningStep.Sign(key, outFolder, resourceVersion + "/" + ServerFolder + "/" + list);
        }
    }

    /// <summary>
    /// The same files and lists in the packaged folder, unsigned (the application's own), so that the first-run
    /// copy installs them and the first update finds them current. The role list stays the packaged step's,
    /// which ships the built-in archive's index.
    /// </summary>
    public static void WritePackaged(string packaged, Output output)
    {
        foreach (var (path, bytes) in output.files.Where(f => f.Key != RoleList && !f.Key.StartsWith("Jma/", StringComparison.Ordinal)))
            AtomicFile.Write(Path.Combine(packaged, path), bytes);
    }

    private static byte[] ListBytes(List<string> lines) => new UTF8Encoding(false).GetBytes(string.Join("\n", lines));

    /// <summary>The files below "packed/STEM", by list path, sorted; none when the folder is missing.</summary>
    private static IEnumerable<(string path, byte[] bytes)> SourceFiles(string demoFolder, string list)
    {
        var stem = Path.GetFileNameWithoutExtension(list);
        var source = Path.Combine(demoFolder, SourceFolder, stem);
        if (!Directory.Exists(source)) return [];
        return Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(file => (path: stem + "/" + Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/'), file))
            .OrderBy(f => f.path, StringComparer.Ordinal)
            .Select(f =>
            {
                LuaScriptsStep.CheckListPath(f.path);
                return (f.path, File.ReadAllBytes(f.file));
            })
            .ToList();
    }

    /// <summary>The demo's role archives, built in a temporary folder; none without a "roles" folder.</summary>
    private static IEnumerable<(string path, byte[] bytes)> RoleArchives(string demoFolder)
    {
        var source = Path.Combine(demoFolder, RolesFolder);
        if (!Directory.Exists(source)) return [];
        var built = Directory.CreateTempSubdirectory("contenttools-roles-");
        try
        {
            Roles.RolesCommand.Build(source, built.FullName);
            var jma = Path.Combine(built.FullName, "Jma");
            return Directory.EnumerateFiles(jma, "*.jmxa").Order(StringComparer.Ordinal)
                .Select(file => ("Jma/" + Path.GetFileName(file), File.ReadAllBytes(file)))
                .ToList();
        }
        finally
        {
            built.Delete(recursive: true);
        }
    }
}
