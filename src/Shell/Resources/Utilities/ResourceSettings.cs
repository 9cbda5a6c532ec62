using Engine.Settings;

namespace Shell.Resources.Utilities;

/// <summary>The resource system's settings section: where the content server is.</summary>
public sealed class ResourceSettings
{
    public const string DefaultHttpPath = "https://127.0.0.1:5443/ebr/";

    /// <summary>Base URL of the content server ("http-path"); the version files lie directly below it.</summary>
    public string HttpPath { get; set; } = DefaultHttpPath;

    /// <summary>Makes <see cref="HttpPath"/> the <see cref="RMSGlobal.HTTP_PATH"/> of every later request.</summary>
    /// <exception cref="SettingsException">not an absolute http(s) URL ending in "/"</exception>
    public void Apply()
    {
        if (!Uri.TryCreate(HttpPath, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || !HttpPath.EndsWith('/'))
        {
            throw new SettingsException($"Setting \"http-path\": \"{HttpPath}\" is not an absolute http or https URL ending in \"/\"");
        }
        RMSGlobal.HTTP_PATH = HttpPath;
    }
}
