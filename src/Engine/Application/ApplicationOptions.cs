namespace Engine;

/// <summary>What the settings decide about the application services.</summary>
/// <param name="DataFolder">moves the data folder; null or empty keeps the XDG location</param>
/// <param name="OpenUrlLogOnly">opening a URL only writes its log line (for tests and headless runs)</param>
/// <param name="ForceUnreachable">the network always counts as not reachable</param>
public sealed record ApplicationOptions(string? DataFolder = null, bool OpenUrlLogOnly = false, bool ForceUnreachable = false, string? PackagedFolder = null);
