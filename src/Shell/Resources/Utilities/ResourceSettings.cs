using Engine.Settings;
using Formats.Signing;

namespace Shell.Resources.Utilities;

/// <summary>The resource system's settings section: where the content server is, how large its files may be, and whose signature they carry.</summary>
public sealed class ResourceSettings
{
    public const string DefaultHttpPath = "https://127.0.0.1:5443/ebr/";

    /// <summary>Base URL of the content server ("http-path"); the version files lie directly below it.</summary>
    public string HttpPath { get; set; } = DefaultHttpPath;

    /// <summary>The most bytes a version file, a download-path file or a file list may have ("list-max-bytes").</summary>
    [SettingRange(1024, long.MaxValue)]
    public long ListMaxBytes { get; set; } = RMSGlobal.DefaultListMaxBytes;

    /// <summary>The most bytes one Lua script file may have ("script-max-bytes").</summary>
    [SettingRange(1024, long.MaxValue)]
    public long ScriptMaxBytes { get; set; } = RMSGlobal.DefaultScriptMaxBytes;

    /// <summary>
    /// The content's Ed25519 public key, 32 bytes in base64 ("content-public-key"): the version files and
    /// lists must carry a signature by its private key. Empty checks nothing.
    /// </summary>
    public string? ContentPublicKey { get; set; }

    /// <summary>Makes <see cref="HttpPath"/> the <see cref="RMSGlobal.HTTP_PATH"/> of every later request.</summary>
    /// <exception cref="SettingsException">not an absolute http(s) URL ending in "/", or a public key that is not one</exception>
    public void Apply()
    {
        if (!Uri.TryCreate(HttpPath, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || !HttpPath.EndsWith('/'))
        {
            throw new SettingsException($"Setting \"http-path\": \"{HttpPath}\" is not an absolute http or https URL ending in \"/\"");
        }
        NSec.Cryptography.PublicKey? key;
        try
        {
            key = string.IsNullOrEmpty(ContentPublicKey) ? null : ContentSignature.ImportPublicKey(ContentPublicKey);
        }
        catch (FormatException e)
        {
            throw new SettingsException($"Setting \"content-public-key\": {e.Message}");
        }
        RMSGlobal.HTTP_PATH = HttpPath;
        RMSGlobal.LIST_MAX_BYTES = ListMaxBytes;
        RMSGlobal.SCRIPT_MAX_BYTES = ScriptMaxBytes;
        RMSGlobal.CONTENT_PUBLIC_KEY = key;
    }
}
