namespace Formats.Files;

/// <summary>
/// Writes a file under a temporary name (".tmp") and renames it into place, so that an interrupted write
/// never leaves a half-written file under the final name. A failed write removes the temporary file and
/// passes the error on.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write)) file.Write(bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// As <see cref="Write"/>, but the temporary file is made new: whatever lies at its name (a stale file,
    /// a planted link) is removed first and the create fails rather than open something that appeared
    /// meanwhile, so the write never follows a link. The rename replaces a link at the final name, not its target.
    /// </summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".tmp";
        File.Delete(temporary);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)) file.Write(bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>The error text of a failed write; a full disk reads "Disk full", as the resource service tells it apart.</summary>
    public static string DescribeWriteError(string message) =>
        message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ? "Disk full : " + message : message;
}
