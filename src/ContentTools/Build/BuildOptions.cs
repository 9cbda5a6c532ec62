namespace ContentTools.Build;

/// <summary>What <c>build</c> makes: the content tree of one resource version for one application version.</summary>
public sealed record BuildOptions
{
    public const string DefaultAppVersion = "1.4";
    public const string DefaultResourceVersion = "1.0.0";
    public const string DefaultAppUrl = "https://127.0.0.1:5443/ebr/app/";
    /// <summary>The client's default "script-key" and "script-iv" settings; a deployment passes its own pair to both.</summary>
    public const string DefaultScriptKey = Formats.Scripts.DemoScriptKey.Key;
    public const string DefaultScriptIV = Formats.Scripts.DemoScriptKey.Iv;

    public required string DemoFolder { get; init; }
    public required string OutFolder { get; init; }
    public string AppVersion { get; init; } = DefaultAppVersion;
    /// <summary>The folder of the content root below the server's base.</summary>
    public string ResourceVersion { get; init; } = DefaultResourceVersion;
    /// <summary>Where the application for "VN_Android" is installed from.</summary>
    public string AppUrl { get; init; } = DefaultAppUrl;
    public string ScriptKey { get; init; } = DefaultScriptKey;
    public string ScriptIV { get; init; } = DefaultScriptIV;
    /// <summary>The content's signing key (made there on first use); null writes no signatures.</summary>
    public string? SigningKeyFile { get; init; }
    /// <summary>1: the base assets; 2: the base assets with the patch folders in place of theirs.</summary>
    public int ContentVersion { get; init; } = 1;
    /// <summary>Where the packaged folder of the first-run copy is written; null writes none.</summary>
    public string? PackagedFolder { get; init; }
}
