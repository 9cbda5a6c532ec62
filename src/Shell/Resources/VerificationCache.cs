using System.Buffers;
using System.Buffers.Text;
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
/// The entries read stay in the bytes of the file, each name ending in a NUL where its line ended, so that
/// a start makes no string per entry and passes the names to the system as they are.
/// </summary>
internal sealed class VerificationCache
{
    public const string FileName = "verified.dat";
    private static ReadOnlySpan<byte> HeaderLine => "verified 1\n"u8;
    private const int Md5Length = 32;

    private readonly string _root;
    private readonly string _cachePath;
    private readonly byte[] _text;
    private readonly ReadEntry[] _read;
    /// <summary>Position of each read entry by its name; built at the first lookup that is not in file order.</summary>
    private Dictionary<string, int>? _index;
    /// <summary>Entries made or replaced since the file was read; they stand before the read ones.</summary>
    private readonly Dictionary<string, Entry> _noted = new(StringComparer.Ordinal);
    private bool _changed;

    private readonly record struct Entry(long size, long modified, string md5);

    /// <summary>An entry of the file read: where its MD5 and name lie in the file's bytes.</summary>
    private readonly record struct ReadEntry(int md5At, int nameAt, int nameLength, long size, long modified);

    private VerificationCache(string root, byte[] text, ReadEntry[] read)
    {
        _root = root;
        _cachePath = PathIn(root);
        _text = text;
        _read = read;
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
        try
        {
            if (!File.Exists(path)) return new VerificationCache(root, [], []);
            var text = ReadWithEndingNul(path);
            if (Parse(text) is { } read) return new VerificationCache(root, text, read);
            Log.Warning("Verification cache damaged, rebuilt : " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Verification cache not read : {path} : {e.Message}");
        }
        return new VerificationCache(root, [], []);
    }

    /// <summary>The file in one read, with one byte more for the NUL that ends the last name.</summary>
    private static byte[] ReadWithEndingNul(string path)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        if (length >= Array.MaxLength) throw new IOException("the file is too large");
        var text = GC.AllocateUninitializedArray<byte>((int)length + 1);
        var done = 0;
        while (done < length)
        {
            var read = RandomAccess.Read(file, text.AsSpan(done, (int)length - done), done);
            if (read == 0) throw new IOException("the file became shorter while it was read");
            done += read;
        }
        text[length] = 0;
        return text;
    }

    /// <summary>
    /// The entries, one a line after the header: md5|size|modified|path, the path last, so it may hold anything
    /// but a line end. Each line end becomes the NUL that ends its name. Null at the first line that is not an entry.
    /// </summary>
    private static ReadEntry[]? Parse(byte[] text)
    {
        var body = text.AsSpan(0, text.Length - 1);
        if (!body.StartsWith(HeaderLine)) return null;
        var read = new ReadEntry[body.Count((byte)'\n') - 1 + (body[^1] == '\n' ? 0 : 1)];
        var count = 0;
        for (var at = HeaderLine.Length; at < body.Length; count++)
        {
            var end = body[at..].IndexOf((byte)'\n') is var n and >= 0 ? at + n : body.Length;
            if (ParseEntry(body[at..end], at) is not { } entry) return null;
            read[count] = entry;
            text[end] = 0;
            at = end + 1;
        }
        return read;
    }

    private static ReadEntry? ParseEntry(ReadOnlySpan<byte> line, int lineAt)
    {
        if (line.Length <= Md5Length || line[Md5Length] != '|' || line[..Md5Length].ContainsAnyExcept(HexDigits)) return null;
        var rest = line[(Md5Length + 1)..];
        if (!Utf8Parser.TryParse(rest, out long size, out var sizeLength) || size < 0
            || rest.Length <= sizeLength || rest[sizeLength] != '|') return null;
        rest = rest[(sizeLength + 1)..];
        if (!Utf8Parser.TryParse(rest, out long modified, out var modifiedLength) || modified < 0
            || rest.Length <= modifiedLength || rest[modifiedLength] != '|') return null;
        var nameLength = rest.Length - modifiedLength - 1;
        return new ReadEntry(lineAt, lineAt + line.Length - nameLength, nameLength, size, modified);
    }

    private static readonly SearchValues<byte> HexDigits = SearchValues.Create("0123456789ABCDEFabcdef"u8);

    /// <summary>How many entries were read.</summary>
    public int readCount => _read.Length;

    /// <summary>The name of read entry <paramref name="index"/> (its path below the data folder) as UTF-8, followed by its NUL.</summary>
    public ReadOnlySpan<byte> NulEndedName(int index) => _text.AsSpan(_read[index].nameAt, _read[index].nameLength + 1);

    /// <summary>
    /// The position of the read entry named <paramref name="key"/>, or -1. Looked for at <paramref name="cursor"/>
    /// first, which then moves past it: a list in the order the cache was written finds every name without a lookup.
    /// </summary>
    public int Find(ReadOnlySpan<char> key, ref int cursor)
    {
        if (cursor < _read.Length && Ascii.Equals(NulEndedName(cursor)[..^1], key)) return cursor++;
        var index = IndexOf(key);
        if (index >= 0) cursor = index + 1;
        return index;
    }

    private int IndexOf(ReadOnlySpan<char> key)
    {
        if (_index is null)
        {
            _index = new Dictionary<string, int>(_read.Length, StringComparer.Ordinal);
            // As the entries came: a name written twice means its last entry.
            for (var i = 0; i < _read.Length; i++) _index[Encoding.UTF8.GetString(NulEndedName(i)[..^1])] = i;
        }
        return _index.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var index) ? index : -1;
    }

    /// <summary>
    /// What the entry for <paramref name="key"/> (read entry <paramref name="index"/>, or -1 when none was read)
    /// says of a file of this size and time: whether it has the MD5 <paramref name="md5"/>, or null when the
    /// entry is missing or was made for another size or time.
    /// </summary>
    public bool? Says(ReadOnlySpan<char> key, int index, long size, long modified, ReadOnlySpan<char> md5)
    {
        if (_noted.Count > 0 && _noted.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var noted))
            return noted.size == size && noted.modified == modified ? md5.SequenceEqual(noted.md5) : null;
        if (index < 0) return null;
        var read = _read[index];
        return read.size == size && read.modified == modified ? Ascii.Equals(_text.AsSpan(read.md5At, Md5Length), md5) : null;
    }

    /// <summary>
    /// Whether the checked file has the MD5 <paramref name="md5"/>. The file is hashed only when the size or
    /// time its check found differs from its entry; a file that is missing or cannot be read is not current.
    /// </summary>
    public bool IsCurrent(CheckedFile file, ReadOnlySpan<char> md5) => IsCurrent(file, md5, IndexOf(file.key));

    /// <summary>As <see cref="IsCurrent(CheckedFile, ReadOnlySpan{char})"/>, with the file's read entry already found (or -1).</summary>
    public bool IsCurrent(CheckedFile file, ReadOnlySpan<char> md5, int index)
    {
        if (!file.exists) return false;
        if (Says(file.key, index, file.size, file.modified, md5) is { } said) return said;
        try
        {
            string actual;
            using (var stream = File.OpenRead(file.path)) actual = Convert.ToHexString(MD5.HashData(stream));
            // Kept with the size and time seen before hashing: a file changed meanwhile is hashed again next time.
            Note(file.key, new Entry(file.size, file.modified, actual));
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
        Note(Key(localPath), new Entry(info.Length, info.LastWriteTimeUtc.Ticks, md5));
    }

    private void Note(string key, Entry entry)
    {
        _noted[key] = entry;
        _changed = true;
    }

    /// <summary>
    /// Writes the cache when it changed, the read entries in their order (a replaced one in its place), then the
    /// new ones; a failure is logged and costs only hashing next time.
    /// </summary>
    public void Save()
    {
        if (!_changed) return;
        var text = new ArrayBufferWriter<byte>(_text.Length + 128 * _noted.Count + HeaderLine.Length);
        text.Write(HeaderLine);
        var pending = new Dictionary<string, Entry>(_noted, StringComparer.Ordinal);
        var replaced = pending.GetAlternateLookup<ReadOnlySpan<char>>();
        var name = new char[256];
        foreach (var read in _read)
        {
            var nameBytes = _text.AsSpan(read.nameAt, read.nameLength);
            if (name.Length < nameBytes.Length) name = new char[nameBytes.Length];
            if (pending.Count > 0 && replaced.Remove(name.AsSpan(0, Encoding.UTF8.GetChars(nameBytes, name)), out var key, out var entry))
                Write(text, key, entry);
            else
            {
                text.Write(_text.AsSpan(read.md5At, read.nameAt + read.nameLength - read.md5At));
                text.Write("\n"u8);
            }
        }
        foreach (var (key, entry) in pending) Write(text, key, entry);
        try
        {
            AtomicFile.WriteNew(_cachePath, text.WrittenSpan);
            _changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Verification cache not written : {_cachePath} : {e.Message}");
        }
    }

    private static void Write(ArrayBufferWriter<byte> text, string key, Entry entry) =>
        text.Write(Encoding.UTF8.GetBytes(FormattableString.Invariant($"{entry.md5}|{entry.size}|{entry.modified}|{key}\n")));

    /// <summary>The path below the data folder, "/" between folders; the checked paths given here all start with the root.</summary>
    private string Key(string localPath) =>
        (localPath.StartsWith(_root, StringComparison.Ordinal) ? localPath[_root.Length..] : Path.GetRelativePath(_root, localPath))
            .Replace(Path.DirectorySeparatorChar, '/');
}
