namespace Shell.Resources;

/// <summary>
/// A listed file of the data folder after its path check: its full path, its key below the data folder ("/"
/// between folders) and what the check's one <c>lstat</c> found there, so that the verification cache needs
/// no second look at the file.
/// </summary>
internal readonly record struct CheckedFile(string path, string key, bool exists, long size, long modified)
{
    /// <summary>Looks at the file once, without following a link; null when the file is a symbolic link.</summary>
    public static CheckedFile? Look(string path, string key)
    {
        var info = new FileInfo(path);
        var attributes = info.Attributes;
        if ((int)attributes == -1) return new CheckedFile(path, key, false, 0, 0);
        if (attributes.HasFlag(FileAttributes.ReparsePoint)) return null;
        // A folder under a listed name is not a file the cache can stand for.
        if (attributes.HasFlag(FileAttributes.Directory)) return new CheckedFile(path, key, false, 0, 0);
        return new CheckedFile(path, key, true, info.Length, info.LastWriteTimeUtc.Ticks);
    }
}
