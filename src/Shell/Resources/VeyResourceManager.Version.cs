using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Logging;
using Shell.Resources.Utilities;
using Shell.Scheduler;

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

    /// <summary>The outcome of the last version check that ended: the resource version is known and unchanged.</summary>
    internal static bool lastVersionCheck;

    /// <summary>
    /// Starts a version check as a task and returns the outcome of the last check that ended (false before
    /// the first). The frame loop keeps running while the server answers; a failure or a changed resource
    /// version shows its notice when the new check ends.
    /// </summary>
    public static bool CheckVersion()
    {
        Coroutines.Start(CheckVersionTask());
        return lastVersionCheck;
    }

    /// <summary>
    /// Asks the server which resource version belongs to this application version; sets
    /// <see cref="lastVersionCheck"/> when it ends (not before, so a check on its way leaves the last answer): true when it is known and unchanged since the last check,
    /// otherwise false with a notice shown.
    /// </summary>
    internal static IEnumerator CheckVersionTask()
    {
        if (!Application.isNetworkReachable)
        {
            FailVersionCheck(ERRORTEXT_NETWORK);
            yield break;
        }
        var fetched = new FetchedList();
        yield return FetchList(RMSGlobal.RESOURCES_PATH_FILENAME, ERRORTEXT_CONTENT_FTP, fetched);
        if (fetched.notice is not null || Parse<List<VersionData>>(RMSGlobal.RESOURCES_PATH_FILENAME, fetched.text) is not { } versions)
        {
            FailVersionCheck(fetched.notice ?? ERRORTEXT_CONTENT_FTP);
            yield break;
        }
        // A repeated application version replaces the earlier entry; an incomplete entry is no entry.
        var map = new Dictionary<string, string>();
        foreach (var entry in versions)
        {
            if (entry.ExeVer is null || entry.DataVer is null)
            {
                Log.Warning($"Version entry skipped, incomplete : ExeVer {entry.ExeVer ?? "missing"}, DataVer {entry.DataVer ?? "missing"}");
                continue;
            }
            map[entry.ExeVer] = entry.DataVer;
        }

        if (!map.TryGetValue(ApplicationVersion, out var found))
        {
            lastVersionCheck = false;
            yield return DownloadAppTask();
            yield break;
        }
        // The resource version becomes a folder of every content URL: it must be one plain name.
        if (!IsPlainSegment(found))
        {
            Log.Error($"Resource version refused, not a plain folder name : \"{found}\"");
            FailVersionCheck(ERRORTEXT_CONTENT_PACK);
            yield break;
        }
        Log.Info("Online Reosurce Version : " + found);
        if (!string.IsNullOrEmpty(resourceVersion))
        {
            Log.Info("Current Reosurce Version : " + resourceVersion);
            if (resourceVersion != found)
            {
                FailVersionCheck(ERRORTEXT_CHECK_DATA);
                yield break;
            }
        }
        resourceVersion = found;
        lastVersionCheck = true;
    }

    private static void FailVersionCheck(string notice)
    {
        lastVersionCheck = false;
        ShowErrorMsg(notice);
    }

    /// <summary>Shows, as a task, the notice that sends the player to where this platform's application is installed.</summary>
    public static void DownloadApp() => Coroutines.Start(DownloadAppTask());

    private static IEnumerator DownloadAppTask()
    {
        if (!Application.isNetworkReachable)
        {
            ShowErrorMsg(ERRORTEXT_NETWORK);
            yield break;
        }
        var fetched = new FetchedList();
        yield return FetchList(RMSGlobal.APP_DOWNLOAD_PATH_FILENAME, ERRORTEXT_CONTENT_FTP, fetched, "ProjectSetting.BundleVersion " + ApplicationVersion);
        if (fetched.notice is not null || Parse<List<APPPathData>>(RMSGlobal.APP_DOWNLOAD_PATH_FILENAME, fetched.text) is not { } paths)
        {
            ShowErrorMsg(fetched.notice ?? ERRORTEXT_CONTENT_FTP);
            yield break;
        }
        var url = paths.FirstOrDefault(p => p.Platform == PlatformKey).Url;
        if (string.IsNullOrEmpty(url))
        {
            ShowErrorMsg(ERRORTEXT_APP_URL);
            yield break;
        }
        // The panel stays open and the game keeps running: each click opens the address again.
        ShowNotice(ERRORTEXT_CONTENT_BINARY, () => Application.OpenURL(url));
    }

    /// <summary>The body as a JSON list, or null (logged) when it is not one.</summary>
    private static T? Parse<T>(string fileName, string body) where T : class
    {
        try
        {
            var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)ResourceJson.Default.GetTypeInfo(typeof(T))!;
            return JsonSerializer.Deserialize(body, info) ?? throw new JsonException("the body is null");
        }
        catch (JsonException e)
        {
            Log.Error($"{fileName} is not a valid list : {e.Message}");
            return null;
        }
    }
}
