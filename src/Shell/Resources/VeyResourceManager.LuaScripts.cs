using System.Collections;
using Engine;
using Engine.Logging;
using Engine.Routines;
using Engine.Web;
using Shell.Lua;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>The marker that makes Apple platforms download scripts instead of using the packaged ones.</summary>
    public const string DownloadMarker = "DonwloadResource";

    /// <summary>The Lua scripts are current.</summary>
    public static bool luaInitialized { get; private set; }

    /// <summary>Brings the Lua scripts of the data folder up to date with the server's list, as a task.</summary>
    public static void UpdateLuaScripts()
    {
        luaInitialized = false;
        luaScriptsCount = 0;
        luaScriptsDownloadCount = 0;
        SetLoadingLine(LUA_UPDATE);
        nextUpdateTime = now().AddSeconds(1);
        if (Application.isApplePlatform && ReadText(DownloadMarker) == "")
        {
            luaInitialized = true;
            return;
        }
        Coroutines.Start(instance.StartDonloadLuaScripts());
    }

    private IEnumerator StartDonloadLuaScripts()
    {
        var started = Engine.Time.Time.realtimeSinceStartupAsDouble;
        var listUrl = GetLuaPath(LuaConst.FileName);
        string[] lines;
        using (var list = ContentRequest(listUrl))
        {
            Log.Info("Load " + listUrl);
            yield return list.SendWebRequest();
            if (list.isNetworkError || list.isHttpError)
            {
                Log.Error(listUrl + " : " + list.error);
                ShowErrorMsg(ERRORTEXT_CONTENT_PACK);
                yield break;
            }
            lines = list.text.Split('\n');
        }
        luaScriptsDownloadCount = lines.Length;
        UpdateUILoading();

        foreach (var line in lines)
        {
            if (line.Length == 0)
            {
                luaScriptsCount++;
                UpdateUILoading();
                continue;
            }
            var fields = line.Split('|');
            var path = fields[0];
            var md5 = fields.Length > 1 ? fields[1].Trim() : "";
            var localPath = DataFilePath(path);
            if (localPath is null) continue;
            if (IsCurrent(localPath, md5))
            {
                luaScriptsCount++;
                UpdateUILoading();
                continue;
            }

            var url = GetLuaPath(path);
            using var file = ContentRequest(url);
            Log.Info("Update Lua : " + url);
            yield return file.SendWebRequest();
            if (file.isNetworkError || file.isHttpError)
            {
                Log.Error(url + " : " + file.error);
                continue;
            }
            var body = file.data ?? [];
            totalLuaLen += body.Length;
            if (WriteFile(localPath, body) is { } error)
            {
                state = GetErrorState(error);
                yield break;
            }
            luaScriptsCount++;
            UpdateUILoading();
        }

        yield return new WaitForEndOfFrame();
        ClearSharedMemory();
        luaInitialized = true;
        Log.Info("Update All Lua Done !! Time = " + (Engine.Time.Time.realtimeSinceStartupAsDouble - started));
    }

    /// <summary>
    /// Whether the installed file has the listed MD5. A differing file is deleted; one that cannot be read
    /// or deleted counts as not current, and the download's write replaces it or reports the failure.
    /// </summary>
    private static bool IsCurrent(string localPath, string md5)
    {
        try
        {
            if (!File.Exists(localPath)) return false;
            if (ExtensionUtil.MD5(File.ReadAllBytes(localPath)) == md5) return true;
            File.Delete(localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Lua script not checked : {localPath} : {e.Message}");
        }
        return false;
    }

    /// <summary>A GET to the content server carrying the certificate handler.</summary>
    private static WebRequest ContentRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.certificateHandler = new WebRequestCert();
        return request;
    }
}
