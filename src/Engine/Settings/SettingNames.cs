using System.Text.RegularExpressions;

namespace Engine.Settings;

/// <summary>
/// The naming rule: property FrameRate is the key "frame-rate" in shell.json, the environment
/// variable CLIENT_FRAME_RATE and the option --frame-rate.
/// </summary>
public static partial class SettingNames
{
    public const string EnvironmentPrefix = "CLIENT_";

    public static string KeyOf(string propertyName) => WordBoundary().Replace(propertyName, "-").ToLowerInvariant();

    public static string EnvironmentVariableOf(string key) => EnvironmentPrefix + key.Replace('-', '_').ToUpperInvariant();

    public static string OptionOf(string key) => "--" + key;

    /// <summary>The key an environment variable names, or null when it lacks the prefix.</summary>
    public static string? KeyOfEnvironmentVariable(string name) =>
        name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)
            ? name[EnvironmentPrefix.Length..].Replace('_', '-').ToLowerInvariant()
            : null;

    [GeneratedRegex("(?<=[a-z0-9])(?=[A-Z])|(?<=[A-Z])(?=[A-Z][a-z])")]
    private static partial Regex WordBoundary();
}
