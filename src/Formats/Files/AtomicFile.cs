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
}
