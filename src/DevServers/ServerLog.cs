namespace DevServers;

/// <summary>
/// The servers' log: one timestamped line per event on the console (errors on standard error), written under
/// one lock so the content and game servers' lines never interleave. Captures collect lines for tests.
/// </summary>
public static class ServerLog
{
    private static readonly object Gate = new();
    private static readonly List<ServerLogCapture> Captures = new();

    public static void Info(string text) => Write("Info", text);
    public static void Warning(string text) => Write("Warning", text);
    public static void Error(string text) => Write("Error", text);

    private static void Write(string level, string text)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {text}";
        lock (Gate)
        {
            (level == "Error" ? Console.Error : Console.Out).WriteLine(line);
            foreach (var capture in Captures) capture.Add(text);
        }
    }

    /// <summary>Collects the texts of the lines written until the returned capture is disposed.</summary>
    public static ServerLogCapture Capture()
    {
        var capture = new ServerLogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    internal static void Release(ServerLogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }
}

public sealed class ServerLogCapture : IDisposable
{
    private readonly List<string> _texts = new();

    internal ServerLogCapture() { }

    internal void Add(string text) { lock (_texts) _texts.Add(text); }

    public IReadOnlyList<string> Texts { get { lock (_texts) return _texts.ToArray(); } }
    public bool Contains(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    public void Dispose() => ServerLog.Release(this);
}
