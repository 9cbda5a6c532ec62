namespace Shell.Compression;

/// <summary>
/// An output file written beside its target (".part") and moved over it only when complete,
/// so a failed write leaves neither a broken file nor a lost older one.
/// </summary>
internal sealed class PendingFile : IDisposable
{
    private const string SUFFIX = ".part";

    private readonly string _path;
    private readonly string _partPath;
    private bool _committed;

    public readonly FileStream stream;

    public PendingFile(string path)
    {
        _path = path;
        _partPath = path + SUFFIX;
        // A leftover (or planted link) of that name is removed, never followed.
        File.Delete(_partPath);
        stream = new FileStream(_partPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    public void Commit()
    {
        stream.Dispose();
        File.Move(_partPath, _path, overwrite: true);
        _committed = true;
    }

    public void Dispose()
    {
        if (_committed) return;
        stream.Dispose();
        try { File.Delete(_partPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
