using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Logging;
using Engine.Settings;
using Formats.Files;

namespace Shell.Resources;

/// <summary>
/// The MD5s of installed files, kept so that a warm start need not hash every listed file again: an entry
/// holds the file's size, modification time and MD5, and counts only while the file's size and time are
/// still those. The lists still decide what is current; the cache only saves the hashing. It lives in the
/// client's own folder, is written whole to a temporary file and renamed, and a damaged one is ignored.
/// </summary>
internal sealed class VerificationCache
{
    public const string FileName = "verified.dat";
    private const string Header = "verified 1";

    private readonly string _root;
    private readonly string _cachePath;
    private readonly Dictionary<string, Entry> _entries;
    private bool _changed;

    private readonly record struct Entry(long size, long modified, string md5);

    private VerificationCache(string root, Dictionary<string, Entry> entries)
    {
        _root = root;
        _cachePath = PathIn(root);
        _entries = entries;
    }

    public static string CachePath => PathIn(Application.dataFolder);

    private static string PathIn(string dataFolder) => Path.Combine(dataFolder, EngineSettings.ClientFilesFolder, FileName);

    /// <summary>The cache of the data folder; empty when there is none or it is damaged.</summary>
    public static VerificationCache Load() =>
        Load(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.dataFolder)) + Path.DirectorySeparatorChar);

    /// <summary>The cache of the data folder whose full path, ending in a separator, is <paramref name="root"/>; from any thread.</summary>
    public static VerificationCache Load(string root)
    {
        var path = PathIn(root);
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path) && !Parse(File.ReadAllText(path, Encoding.UTF8), entries))
            {
                Log.Warning("Verification cache damaged, rebuilt : " + path);
                entries.Clear();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Verification cache not read : {path} : {e.Message}");
            entries.Clear();
        }
        return new VerificationCache(root, entries);
    }

    /// <summary>The files the cache knows, by their path below the data folder.</summary>
    public IEnumerable<string> keys => _entries.Keys;

    /// <summary>Reads the whole cache text in one pass over its lines; false at the first line that is not an entry.</summary>
    private static bool Parse(string text, Dictionary<string, Entry> into)
    {
        var rest = text.AsSpan();
        // One entry a line: sized once, not grown entry by entry.
        into.EnsureCapacity(rest.Count('\n'));
        if (!NextLine(ref rest).SequenceEqual(Header)) return false;
        while (!rest.IsEmpty)
            if (!TryParseEntry(NextLine(ref rest), into)) return false;
        return true;
    }

    private static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        var end = rest.IndexOf('\n');
        var line = end < 0 ? rest : rest[..end];
        rest = end < 0 ? [] : rest[(end + 1)..];
        return line;
    }

    /// <summary>md5|size|modified|path: the path last, so it may hold anything.</summary>
    private static bool TryParseEntry(ReadOnlySpan<char> line, Dictionary<string, Entry> into)
    {
        Span<Range> fields = stackalloc Range[4];
        if (line.Split(fields, '|') != 4 || line[fields[0]].Length != 32
            || !long.TryParse(line[fields[1]], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
            || !long.TryParse(line[fields[2]], NumberStyles.None, CultureInfo.InvariantCulture, out var modified))
            return false;
        into[line[fields[3]].ToString()] = new Entry(size, modified, line[fields[0]].ToString());
        return true;
    }

    /// <summary>
    /// Whether the checked file has the MD5 <paramref name="md5"/>. The file is hashed only when the size or
    /// time its check found differs from its entry; a file that is missing or cannot be read is not current.
    /// </summary>
    public bool IsCurrent(CheckedFile file, ReadOnlySpan<char> md5)
    {
        if (!file.exists) return false;
        if (_entries.TryGetValue(file.key, out var entry) && entry.size == file.size && entry.modified == file.modified)
            return md5.SequenceEqual(entry.md5);
        try
        {
            string actual;
            using (var stream = File.OpenRead(file.path)) actual = Convert.ToHexString(MD5.HashData(stream));
            // Kept with the size and time seen before hashing: a file changed meanwhile is hashed again next time.
            _entries[file.key] = new Entry(file.size, file.modified, actual);
            _changed = true;
            return md5.SequenceEqual(actual);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"File not checked : {file.path} : {e.Message}");
            return false;
        }
    }

    /// <summary>Notes the MD5 of a file just installed, as it now lies on disk.</summary>
    public void Remember(string localPath, string md5)
    {
        var info = new FileInfo(localPath);
        if (!info.Exists) return;
        _entries[Key(localPath)] = new Entry(info.Length, info.LastWriteTimeUtc.Ticks, md5);
        _changed = true;
    }

    /// <summary>Writes the cache when it changed; a failure is logged and costs only hashing next time.</summary>
    public void Save()
    {
        if (!_changed) return;
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (path, entry) in _entries)
            text.Append(entry.md5).Append('|').Append(entry.size.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(entry.modified.ToString(CultureInfo.InvariantCulture)).Append('|').Append(path).Append('\n');
        try
        {
            AtomicFile.WriteNew(_cachePath, Encoding.UTF8.GetBytes(text.ToString()));
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Verification cache not written : {_cachePath} : {e.Message}");
        }
    }

    /// <summary>The path below the data folder, "/" between folders; the checked paths given here all start with the root.</summary>
    private string Key(string localPath) =>
        (localPath.StartsWith(_root, StringComparison.Ordinal) ? localPath[_root.Length..] : Path.GetRelativePath(_root, localPath))
            .Replace(Path.DirectorySeparatorChar, '/');
}
