namespace Framework;

/// <summary>A notification passed from the worker thread back to the main thread.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}
