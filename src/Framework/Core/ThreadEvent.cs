namespace Framework;

/// <summary>A job for the framework's worker thread: a key naming the job and its parameters.</summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}
