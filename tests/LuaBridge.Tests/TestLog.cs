/*
 * Collects log lines in memory so that tests can assert on them. Info and Error go through Write,
 * which hands the line to the captures in the static Open list; a capture joins that list when
 * constructed and leaves it on Dispose.
 */
namespace LuaBridge.Tests;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The log the test states write to; a capture sees the lines written while it is open.</summary>
public sealed class Log : ILuaLog
{
    public static readonly Log Instance = new();
    private static readonly List<LogCapture> Open = new();

    public static LogCapture Capture() => new();

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        lock (Open) foreach (var c in Open) c.Add(new LogLine(level, text));
    }

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogLine> _lines = new();

        internal LogCapture() { lock (Open) Open.Add(this); }

        internal void Add(LogLine line) { lock (_lines) _lines.Add(line); }

        /// <summary>
        /// Returns a copy taken under the lock, so a caller can enumerate it while other threads
        /// still add lines.
        /// </summary>
        public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
        public IEnumerable<string> Texts => Lines.Select(l => l.Text);

        public void Dispose() { lock (Open) Open.Remove(this); }
    }
}
