using System.Text.Json;
using Engine;
using Engine.Logging;
using Engine.Web;
using Shell.Resources.Utilities;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>The application version looked up in the version file; it ends every notice too.</summary>
    public const string ApplicationVersion = "1.4";
    /// <summary>The platform key looked up in the download-path file.</summary>
    public const string PlatformKey = Formats.Content.ContentNames.PlatformKey;

    /// <summary>Builds the JSON readers of the version files before the first check needs them.</summary>
    public static void PrepareJson()
    {
        _ = ResourceJson.Default.ListVersionData;
        _ = ResourceJson.Default.ListAPPPathData;
    }

    /// <summary>
    /// Asks the server which resource version belongs to this application version. True when it is known
    /// and unchanged since the last check; otherwise a notice is shown. Blocks until the answer is in.
    /// </summary>
    public static bool CheckVersion()
    {
        if (!Application.isNetworkReachable)
        {
            ShowErrorMsg(ERRORTEXT_NETWORK);
            return false;
        }
        var versions = Fetch<List<VersionData>>(RMSGlobal.RESOURCES_PATH_FILENAME, null);
        if (versions is null || versions.Any(v => v.ExeVer is null || v.DataVer is null))
        {
            ShowErrorMsg(ERRORTEXT_CONTENT_FTP);
            return false;
        }
        // A repeated application version replaces the earlier entry.
        var map = new Dictionary<string, string>();
        foreach (var entry in versions) map[entry.ExeVer!] = entry.DataVer!;

        if (!map.TryGetValue(ApplicationVersion, out var found))
        {
            DownloadApp();
            return false;
        }
        Log.Info("Online Reosurce Version : " + found);
        if (!string.IsNullOrEmpty(resourceVersion))
        {
            Log.Info("Current Reosurce Version : " + resourceVersion);
            if (resourceVersion != found)
            {
                ShowErrorMsg(ERRORTEXT_CHECK_DATA);
                return false;
            }
        }
        resourceVersion = found;
        return true;
    }

    /// <summary>Shows the notice that sends the player to the address where this platform's application is installed.</summary>
    public static void DownloadApp()
    {
        if (!Application.isNetworkReachable)
        {
            ShowErrorMsg(ERRORTEXT_NETWORK);
            return;
        }
        var paths = Fetch<List<APPPathData>>(RMSGlobal.APP_DOWNLOAD_PATH_FILENAME, "ProjectSetting.BundleVersion " + ApplicationVersion);
        if (paths is null)
        {
            ShowErrorMsg(ERRORTEXT_CONTENT_FTP);
            return;
        }
        var url = paths.FirstOrDefault(p => p.Platform == PlatformKey).Url;
        if (string.IsNullOrEmpty(url))
        {
            ShowErrorMsg(ERRORTEXT_APP_URL);
            return;
        }
        // The panel stays open and the game keeps running: each click opens the address again.
        ShowNotice(ERRORTEXT_CONTENT_BINARY, () => Application.OpenURL(url));
    }

    /// <summary>
    /// Fetches a JSON list directly below the server's base URL, waiting inside the call. Null when the
    /// request fails or the body is not such a list: both leave the caller with nothing to go on.
    /// </summary>
    private static T? Fetch<T>(string fileName, string? extraLogLine) where T : class
    {
        var url = RMSGlobal.HTTP_PATH + fileName + TimeStampSuffix;
        using var request = ContentRequest(url);
        Log.Info("Load " + url);
        if (extraLogLine is not null) Log.Info(extraLogLine);
        request.Send();
        if (request.isNetworkError || request.isHttpError)
        {
            Log.Error(url + " : " + request.error);
            return null;
        }
        try
        {
            var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)ResourceJson.Default.GetTypeInfo(typeof(T))!;
            return JsonSerializer.Deserialize(request.text, info) ?? throw new JsonException("the body is null");
        }
        catch (JsonException e)
        {
            Log.Error($"{fileName} is not a valid list : {e.Message}");
            return null;
        }
    }
}
