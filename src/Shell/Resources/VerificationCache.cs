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
public sealed class VerificationCache
{
    public const string FileName = "verified.dat";
    private const string Header = "verified 1";

    private readonly string _root;
    private readonly Dictionary<string, Entry> _entries;
    private bool _changed;

    private readonly record struct Entry(long size, long modified, string md5);

    private VerificationCache(string root, Dictionary<string, Entry> entries)
    {
        _root = root;
        _entries = entries;
    }

    public static string CachePath => Path.Combine(Application.dataFolder, EngineSettings.ClientFilesFolder, FileName);

    /// <summary>The cache of the data folder; empty when there is none or it is damaged.</summary>
    public static VerificationCache Load()
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.dataFolder)) + Path.DirectorySeparatorChar;
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(CachePath) && !Parse(File.ReadAllLines(CachePath, Encoding.UTF8), entries))
            {
                Log.Warning("Verification cache damaged, rebuilt : " + CachePath);
                entries.Clear();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Verification cache not read : {CachePath} : {e.Message}");
            entries.Clear();
        }
        return new VerificationCache(root, entries);
    }

    private static bool Parse(string[] lines, Dictionary<string, Entry> into)
    {
        if (lines.Length == 0 || lines[0] != Header) return false;
        foreach (var line in lines.Skip(1))
        {
            // md5|size|modified|path: the path last, so it may hold anything.
            var fields = line.Split('|', 4);
            if (fields.Length != 4 || fields[0].Length != 32
                || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var modified))
                return false;
            into[fields[3]] = new Entry(size, modified, fields[0]);
        }
        return true;
    }

    /// <summary>
    /// Whether the file at <paramref name="localPath"/> (a checked path of the data folder) has the MD5
    /// <paramref name="md5"/>. The file is hashed only when its size or time differs from its entry; a
    /// file that is missing or cannot be read is not current.
    /// </summary>
    public bool IsCurrent(string localPath, string md5)
    {
        var info = new FileInfo(localPath);
        if (!info.Exists) return false;
        var key = Key(localPath);
        var (size, modified) = (info.Length, info.LastWriteTimeUtc.Ticks);
        if (_entries.TryGetValue(key, out var entry) && entry.size == size && entry.modified == modified) return entry.md5 == md5;
        try
        {
            string actual;
            using (var file = File.OpenRead(localPath)) actual = Convert.ToHexString(MD5.HashData(file));
            Remember(key, localPath, actual);
            return actual == md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"File not checked : {localPath} : {e.Message}");
            return false;
        }
    }

    /// <summary>Notes the MD5 of a file just installed, as it now lies on disk.</summary>
    public void Remember(string localPath, string md5) => Remember(Key(localPath), localPath, md5);

    private void Remember(string key, string localPath, string md5)
    {
        var info = new FileInfo(localPath);
        if (!info.Exists) return;
        _entries[key] = new Entry(info.Length, info.LastWriteTimeUtc.Ticks, md5);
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
            AtomicFile.WriteNew(CachePath, Encoding.UTF8.GetBytes(text.ToString()));
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Verification cache not written : {CachePath} : {e.Message}");
        }
    }

    /// <summary>The path below the data folder, "/" between folders; the checked paths given here all start with the root.</summary>
    private string Key(string localPath) =>
        (localPath.StartsWith(_root, StringComparison.Ordinal) ? localPath[_root.Length..] : Path.GetRelativePath(_root, localPath))
            .Replace(Path.DirectorySeparatorChar, '/');
}
