namespace Engine.Settings;

/// <summary>A setting that stops the start: unknown key, malformed value or unreadable file. The message says which.</summary>
public sealed class SettingsException(string message) : Exception(message);
