namespace Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log, as sinks receive it.</summary>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Text);

/// <summary>
/// The process-wide log. Lines go to every registered sink; the console sink is on by default,
/// the file sink once <see cref="OpenFile"/> is called. Any thread may write: sinks are called
/// under one lock so lines never interleave. Registered secrets are replaced by "***" before any
/// sink sees a line. The file is written through a buffer: <see cref="Flush"/> runs at the end of
/// every frame, after an error line and at process exit (also on an unhandled exception), so a crash
/// still leaves every line before it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLine>> Sinks = new() { ConsoleSink };

    static Log()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(DateTime.Now, level, SecretFilter.Redact(text));
        lock (Gate)
        {
            foreach (var sink in Sinks) sink(line);
        }
    }

    /// <summary>Marks a value as secret: from now on it is written as "***" in every line.</summary>
    public static void RegisterSecret(string value) => SecretFilter.Add(value);

    /// <summary>
    /// Starts writing every line also to the file at <paramref name="path"/> (replaced; its folder is created).
    /// When the file cannot be opened (a read-only or missing folder) the log says so on the console, stays
    /// on the console alone and returns false.
    /// </summary>
    public static bool OpenFile(string path)
    {
        var file = LogFileSink.TryOpen(path, out var problem);
        lock (Gate)
        {
            CloseFileLocked();
            if (file == null)
            {
                Console.Error.WriteLine($"The log file cannot be opened, lines go to the console only: {path}: {problem}");
                return false;
            }
            _file = file;
            Sinks.Add(file.Write);
            return true;
        }
    }

    /// <summary>Writes the buffered lines to the log file; cheap when there are none.</summary>
    public static void Flush()
    {
        lock (Gate) _file?.Flush();
    }

    /// <summary>Stops the file sink, if one is open.</summary>
    public static void CloseFile() { lock (Gate) CloseFileLocked(); }

    /// <summary>The path of the open log file, or null.</summary>
    public static string? filePath { get { lock (Gate) return _file?.Path; } }

    private static LogFileSink? _file;

    private static void CloseFileLocked()
    {
        if (_file == null) return;
        Sinks.Remove(_file.Write);
        _file.Dispose();
        _file = null;
    }

    public static void AddSink(Action<LogLine> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLine> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Collects the lines written until the returned capture is disposed; for tests.</summary>
    public static LogCapture Capture() => new();

    public static string Format(LogLine line) =>
        $"{line.Time:yyyy-MM-dd HH:mm:ss.fff} [{line.Level}] {line.Text}";

    private static void ConsoleSink(LogLine line)
    {
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(Format(line));
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly Action<LogLine> _sink;

    internal LogCapture()
    {
        _sink = line => { lock (_lines) _lines.Add(line); };
        Log.AddSink(_sink);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(_sink);
}
