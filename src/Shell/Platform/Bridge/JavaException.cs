namespace Shell.Platform.Bridge;

/// <summary>An error raised on the Java side of the bridge (no such class, field or method, bad arguments).</summary>
public sealed class JavaException(string message) : Exception(message);
