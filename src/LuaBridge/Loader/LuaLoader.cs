using System.IO.Compression;

namespace LuaBridge.Loader;

/// <summary>
/// Finds and reads script files: loose files under search paths (tried in the order added), or, in
/// bundle mode, entries of script bundles (ZIP archives, tried in the order added, each opened once and
/// kept open until the loader is disposed). Each file's bytes go through the decoder (the deployment's
/// decryption); a leading UTF-8 byte-order mark is dropped and every other byte reaches Lua as it is,
/// whatever the script's encoding. <see cref="LuaState.DoFile"/> and the scripts' <c>require</c> both read here.
/// </summary>
public sealed class LuaLoader : IDisposable
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    public const string Extension = ".lua";

    private readonly List<string> _searchPaths = new();
    private readonly List<string> _bundles = new();
    private readonly Dictionary<string, ZipArchive> _openBundles = new();
    private readonly Func<byte[], byte[]> _decode;

    /// <param name="bundleMode">read scripts from the added bundles instead of the search paths</param>
    /// <param name="decode">turns a file's bytes into the script's bytes; throws when they are not valid</param>
    public LuaLoader(bool bundleMode, Func<byte[], byte[]> decode)
    {
        beZip = bundleMode;
        _decode = decode;
    }

    public bool beZip { get; }

    /// <summary>The search patterns, each a folder with "/" separators followed by "/?.lua".</summary>
    public IReadOnlyList<string> searchPaths => _searchPaths;

    public IReadOnlyList<string> bundles => _bundles;

    /// <summary>Adds a folder to search. A path that is not rooted is refused.</summary>
    public void AddSearchPath(string path)
    {
        if (!Path.IsPathRooted(path)) throw new LuaException(path + " is not a full path");
        var pattern = path.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        pattern += "?" + Extension;
        if (!_searchPaths.Contains(pattern)) _searchPaths.Add(pattern);
    }

    /// <summary>Adds a script bundle, read in bundle mode after those added before it.</summary>
    public void AddBundle(string path)
    {
        if (!_bundles.Contains(path)) _bundles.Add(path);
    }

    /// <summary>
    /// The file a script name names ("Logic/Game", or the same with ".lua"), or null. A rooted name is
    /// used as it is, with ".lua" added when missing.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(Extension, StringComparison.Ordinal) ? fileName : fileName + Extension;
        var name = StripExtension(fileName);
        foreach (var pattern in _searchPaths)
        {
            var file = pattern.Replace("?", name);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>
    /// The source bytes of a script (as written, less a UTF-8 byte-order mark), or null when there is no such script.
    /// A file that the decoder refuses throws its error: there is no fallback to the raw bytes.
    /// </summary>
    public byte[]? ReadFile(string fileName)
    {
        var raw = beZip ? ReadFromBundles(fileName) : ReadLoose(fileName);
        return raw is null ? null : ToSource(_decode(raw));
    }

    private byte[]? ReadLoose(string fileName)
    {
        var file = FindFile(fileName);
        return file is not null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private byte[]? ReadFromBundles(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var entryName = StripExtension(fileName).Replace('\\', '/') + Extension;
        foreach (var bundle in _bundles)
        {
            if (OpenBundle(bundle)?.GetEntry(entryName) is not { } entry) continue;
            using var stream = entry.Open();
            var bytes = new byte[checked((int)entry.Length)];
            stream.ReadExactly(bytes);
            return bytes;
        }
        return null;
    }

    // A bundle that is not there yet is looked for again on the next read; one that is stays open.
    private ZipArchive? OpenBundle(string bundle)
    {
        if (_openBundles.TryGetValue(bundle, out var zip)) return zip;
        if (!File.Exists(bundle)) return null;
        zip = ZipFile.OpenRead(bundle);
        _openBundles[bundle] = zip;
        return zip;
    }

    /// <summary>Closes the bundles opened so far.</summary>
    public void Dispose()
    {
        foreach (var zip in _openBundles.Values) zip.Dispose();
        _openBundles.Clear();
    }

    private static string StripExtension(string name) =>
        name.EndsWith(Extension, StringComparison.Ordinal) ? name[..^Extension.Length] : name;

    private static byte[] ToSource(byte[] plain) =>
        plain.AsSpan().StartsWith(ByteOrderMark) ? plain[ByteOrderMark.Length..] : plain;
}
