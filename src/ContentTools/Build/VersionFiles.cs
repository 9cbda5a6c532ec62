using Formats.Files;
using Formats.Content;
using System.Text.Json;
using System.Text.Json.Serialization;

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

    public static void Write(string outFolder, BuildOptions options)
    {
        AtomicFile.Write(Path.Combine(outFolder, ContentNames.AppDownloadPathFileName),
            JsonSerializer.SerializeToUtf8Bytes([new AppPathEntry(PlatformKey, options.AppUrl)], VersionFilesJson.Default.AppPathEntryArray));
        AtomicFile.Write(Path.Combine(outFolder, ContentNames.ResourcesPathFileName),
            JsonSerializer.SerializeToUtf8Bytes([new VersionEntry(options.AppVersion, options.ResourceVersion)], VersionFilesJson.Default.VersionEntryArray));
    }
}
