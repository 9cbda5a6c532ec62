namespace Shell.Resources.Utilities;

public static partial class RMSGlobal
{
    public const long DefaultListMaxBytes = 16L * ONE_MEGABYTES_TO_BYTES;
    public const long DefaultScriptMaxBytes = 64L * ONE_MEGABYTES_TO_BYTES;

    /// <summary>The most bytes a version file, download-path file or file list may have ("list-max-bytes").</summary>
    public static long LIST_MAX_BYTES { get; internal set; } = DefaultListMaxBytes;

    /// <summary>The most bytes one Lua script file may have ("script-max-bytes").</summary>
    public static long SCRIPT_MAX_BYTES { get; internal set; } = DefaultScriptMaxBytes;

    /// <summary>The key the version files and lists are signed with ("content-public-key"); null checks nothing.</summary>
    public static NSec.Cryptography.PublicKey? CONTENT_PUBLIC_KEY { get; internal set; }
}
