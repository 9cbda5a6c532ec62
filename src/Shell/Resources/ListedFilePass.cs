using Microsoft.Win32.SafeHandles;
using Shell.Resources.Utilities;

namespace Shell.Resources;

/// <summary>
/// One pass over listed files of the data folder: each file is looked at once without following a link, and
/// each folder on its way once per pass (a pass is new each time, since links may be planted between passes).
/// Where <see cref="NoFollowLook"/> works, the folders are opened one below the other without following a link
/// and kept open for the pass, and a file is looked at relative to its folder; elsewhere by its full path, with
/// the folders found free of links remembered by name. Not shared between threads at the same time.
/// </summary>
internal sealed class ListedFilePass : IDisposable
{
    private readonly string _root;
    private readonly bool _relative = NoFollowLook.available;
    private SafeFileHandle? _rootFolder;
    private readonly Dictionary<string, SafeFileHandle> _folders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _linksFound = new(StringComparer.Ordinal);
    private readonly HashSet<string> _linkFreeFolders = new(StringComparer.Ordinal);

    /// <param name="root">The data folder's full path, ending in a separator.</param>
    public ListedFilePass(string root) => _root = root;

    /// <summary>
    /// What is at the list path (plain segments joined by "/", already checked as such), or null with the first
    /// symbolic link found from the data folder down to the file.
    /// </summary>
    public CheckedFile? Look(string listPath, out string? link)
    {
        var path = FullPath(listPath);
        if (!_relative) return LookByPath(path, listPath, out link);
        var slash = listPath.LastIndexOf('/');
        var folder = slash < 0 ? RootFolder() : Folder(listPath.AsSpan(0, slash));
        link = null;
        if (folder is null) return slash >= 0 && FolderLink(listPath.AsSpan(0, slash)) is { } folderLink
            ? Refused(folderLink, out link)
            : Missing(path, listPath);
        var kind = NoFollowLook.Look(folder, listPath.AsSpan(slash + 1), out var size, out var modified);
        return kind == LookKind.Link ? Refused(path, out link) : Found(listPath, kind, size, modified);
    }

    /// <summary>
    /// Looks at the list path given as ASCII followed by a NUL, as a cache holds it, making no string: what is
    /// there, <see cref="LookKind.Link"/> when a link is at the file or on the way to it. <see cref="Found"/> makes the checked file of it.
    /// </summary>
    public LookKind Look(ReadOnlySpan<byte> nulEndedListPath, out long size, out long modified)
    {
        size = 0;
        modified = 0;
        if (!_relative)
        {
            var listPath = System.Text.Encoding.ASCII.GetString(nulEndedListPath[..^1]);
            return Look(listPath, out _) is { } file ? (file.exists ? LookKind.File : LookKind.Missing) : LookKind.Link;
        }
        var slash = nulEndedListPath.LastIndexOf((byte)'/');
        Span<char> relative = slash <= 256 ? stackalloc char[Math.Max(slash, 0)] : new char[slash];
        System.Text.Ascii.ToUtf16(nulEndedListPath[..relative.Length], relative, out _);
        var folder = slash < 0 ? RootFolder() : Folder(relative);
        if (folder is null) return slash >= 0 && FolderLink(relative) is not null ? LookKind.Link : LookKind.Missing;
        return NoFollowLook.Look(folder, nulEndedListPath[(slash + 1)..], out size, out modified);
    }

    /// <summary>The checked file for what a look found at the list path; not for a link, which is refused.</summary>
    public CheckedFile Found(string listPath, LookKind kind, long size, long modified) =>
        // A folder or a device under a listed name is not a file the cache can stand for.
        kind == LookKind.File ? new CheckedFile(FullPath(listPath), listPath, true, size, modified) : Missing(FullPath(listPath), listPath);

    private string FullPath(string listPath) =>
        _root + (Path.DirectorySeparatorChar == '/' ? listPath : listPath.Replace('/', Path.DirectorySeparatorChar));

    private static CheckedFile? Refused(string at, out string? link)
    {
        link = at;
        return null;
    }

    private static CheckedFile Missing(string path, string listPath) => new(path, listPath, false, 0, 0);

    private SafeFileHandle? RootFolder() => _rootFolder ??= NoFollowLook.OpenRoot(_root);

    /// <summary>
    /// The open folder at <paramref name="relative"/> ("/" between segments), opened from the data folder down
    /// when not yet open; null when it is missing, not a folder, or a link on the way (then <see cref="FolderLink"/> names it).
    /// A missing folder is tried again next time: the pass itself may create it.
    /// </summary>
    private SafeFileHandle? Folder(ReadOnlySpan<char> relative)
    {
        if (_folders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(relative, out var known)) return known;
        var slash = relative.LastIndexOf('/');
        var parent = slash < 0 ? RootFolder() : Folder(relative[..slash]);
        if (parent is null) return null;
        var opened = NoFollowLook.OpenFolder(parent, relative[(slash + 1)..], out var found);
        if (opened is null)
        {
            if (found == LookKind.Link) _linksFound.Add(relative.ToString());
            return null;
        }
        _folders.Add(relative.ToString(), opened);
        return opened;
    }

    /// <summary>The full path of the link that stopped the opening of <paramref name="relative"/>, or null.</summary>
    private string? FolderLink(ReadOnlySpan<char> relative)
    {
        for (var end = relative.Length; end > 0; end = relative[..end].LastIndexOf('/'))
            if (_linksFound.GetAlternateLookup<ReadOnlySpan<char>>().Contains(relative[..end]))
                return _root + relative[..end].ToString().Replace('/', Path.DirectorySeparatorChar);
        return null;
    }

    private CheckedFile? LookByPath(string path, string listPath, out string? link)
    {
        var folderEnd = path.LastIndexOf(Path.DirectorySeparatorChar);
        var folderKnown = folderEnd < _root.Length
            || _linkFreeFolders.GetAlternateLookup<ReadOnlySpan<char>>().Contains(path.AsSpan(0, folderEnd));
        link = folderKnown ? null : LinkOnTheWay(_root, path[_root.Length..], _linkFreeFolders);
        if (link is not null) return null;
        var file = CheckedFile.Look(path, listPath);
        if (file is null) link = path;
        return file;
    }

    /// <summary>The first existing symbolic link from the data folder down to the file, or null; folders found free of links join <paramref name="linkFreeFolders"/>.</summary>
    internal static string? LinkOnTheWay(string root, string relative, HashSet<string>? linkFreeFolders)
    {
        var walked = root;
        var segments = relative.Split(Path.DirectorySeparatorChar);
        for (var i = 0; i < segments.Length; i++)
        {
            walked = Path.Combine(walked, segments[i]);
            var folder = i < segments.Length - 1;
            if (folder && linkFreeFolders?.Contains(walked) == true) continue;
            // One lstat per segment: -1 when nothing is there (and so nothing further down), ReparsePoint for a link.
            var attributes = new FileInfo(walked).Attributes;
            if ((int)attributes == -1) return null;
            if (attributes.HasFlag(FileAttributes.ReparsePoint)) return walked;
            if (folder) linkFreeFolders?.Add(walked);
        }
        return null;
    }

    public void Dispose()
    {
        _rootFolder?.Dispose();
        foreach (var folder in _folders.Values) folder.Dispose();
        _folders.Clear();
    }
}
