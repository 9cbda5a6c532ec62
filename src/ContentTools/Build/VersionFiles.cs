using Formats.Files;
using Formats.Content;
using System.Text.Json;
using System.Text.Json.Serialization;
using Formats.Signing;

namespace ContentTools.Build;

/// <summary>One entry of "ResourcePath_ANDROID.dat": the resource version an application version uses.</summary>
public sealed record VersionEntry(string ExeVer, string DataVer);

/// <summary>One entry of "APP_DownloadPath.dat": where the application of a platform is installed from.</summary>
public sealed record AppPathEntry(string Platform, string Url);

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(VersionEntry[]))]
[JsonSerializable(typeof(AppPathEntry[]))]
internal sealed partial class VersionFilesJson : JsonSerializerContext;

/// <summary>The two version files directly below the server's base, written last so that they name a finished tree.</summary>
public static class VersionFiles
{
    public const string PlatformKey = ContentNames.PlatformKey;

    /// <summary>Writes both files; with a key, each signature before its file, so a client never finds a file newer than its signature.</summary>
    public static void Write(string outFolder, BuildOptions options, NSec.Cryptography.Key? key)
    {
        Write(outFolder, ContentNames.AppDownloadPathFileName, key,
            JsonSerializer.SerializeToUtf8Bytes([new AppPathEntry(PlatformKey, options.AppUrl)], VersionFilesJson.Default.AppPathEntryArray));
        Write(outFolder, ContentNames.ResourcesPathFileName, key,
            JsonSerializer.SerializeToUtf8Bytes([new VersionEntry(options.AppVersion, options.ResourceVersion)], VersionFilesJson.Default.VersionEntryArray));
    }

    private static void Write(string outFolder, string name, NSec.Cryptography.Key? key, byte[] bytes)
    {
        if (key is not null) AtomicFile.Write(Path.Combine(outFolder, name + ContentSignature.Extension), ContentSignature.Sign(key, name, bytes));
        AtomicFile.Write(Path.Combine(outFolder, name), bytes);
    }
}
