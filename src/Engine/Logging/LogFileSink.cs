namespace Engine.Logging;

/// <summary>
/// Writes formatted lines to one file through a buffer. The buffer goes to the file when the log is
/// flushed (the frame driver does so at the end of every frame, the process at exit), right after an
/// error line, and when it fills. A file that cannot be written never stops the program: the sink says
/// so once on the console and drops its lines from then on.
/// </summary>
internal sealed class LogFileSink : IDisposable
{
    // Flushed every frame: a frame seldom logs more than this, and a larger buffer is held for the whole run.
    private const int BufferChars = 4 * 1024;
    private readonly StreamWriter _writer;
    private bool _pending;
    private bool _failed;

    private LogFileSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>Opens (replaces) the file and creates its folder; null with the reason when that cannot be done.</summary>
    public static LogFileSink? TryOpen(string path, out string problem)
    {
        problem = "";
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            return new LogFileSink(full, new StreamWriter(stream, new System.Text.UTF8Encoding(false), BufferChars));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    public string Path { get; }

    public void Write(LogLine line)
    {
        if (_failed) return;
        try
        {
            _writer.WriteLine(Log.Format(line));
            _pending = true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { Fail(e); }
        if (line.Level == LogLevel.Error) Flush();
    }

    public void Flush()
    {
        if (_failed || !_pending) return;
        try
        {
            _writer.Flush();
            _pending = false;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { Fail(e); }
    }

    public void Dispose()
    {
        Flush();
        // The writer's own flush on dispose has nothing left to write, or already failed: close quietly.
        try { _writer.Dispose(); }
        catch (IOException) { }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        Console.Error.WriteLine($"The log file cannot be written, lines from now on go to the console only: {Path}: {e.Message}");
    }
}
