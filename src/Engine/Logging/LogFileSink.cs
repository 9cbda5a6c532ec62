namespace Engine.Logging;

/// <summary>
/// Writes formatted lines to one file, flushed after each line so that a crash or a script reading
/// the log sees every line. A failing disk never stops the program: the line is dropped.
/// </summary>
internal sealed class LogFileSink : IDisposable
{
    private readonly StreamWriter _writer;

    public LogFileSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLine line)
    {
        try { _writer.WriteLine(Log.Format(line)); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _writer.Dispose();
}
