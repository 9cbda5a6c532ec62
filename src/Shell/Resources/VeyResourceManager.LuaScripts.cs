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

    /// <summary>
    /// Fetches the list, then every listed script that is missing or differs, one at a time. A download
    /// replaces the installed file only when it has arrived whole and has the listed MD5; until then the
    /// old file stays. Scripts no longer listed are left alone. The scripts count as ready only when every
    /// listed file is current at the end; otherwise the update ends in the download error state, and the
    /// next start fetches only what is still missing.
    /// </summary>
    private IEnumerator StartDonloadLuaScripts()
    {
        var started = Engine.Time.Time.realtimeSinceStartupAsDouble;
        var list = new FetchedList();
        yield return FetchList(resourcePath + LuaConst.FileFtpPath + LuaConst.FileName, ERRORTEXT_CONTENT_PACK, list);
        if (list.notice is not null)
        {
            ShowErrorMsg(list.notice);
            yield break;
        }
        var lines = list.text.Split('\n');
        luaScriptsDownloadCount = lines.Length;
        UpdateUILoading();

        var notCurrent = 0;
        var verified = VerificationCache.Load();
        var linkFreeFolders = new HashSet<string>(StringComparer.Ordinal);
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
            if (CheckListedFile(path, linkFreeFolders) is not { } localFile)
            {
                notCurrent++;
                continue;
            }
            var localPath = localFile.path;
            if (verified.IsCurrent(localFile, md5))
            {
                luaScriptsCount++;
                UpdateUILoading();
                continue;
            }

            var fetched = new ListedFetch();
            yield return FetchListedFile(GetLuaPath(path), "Update Lua : ", localPath, md5, RMSGlobal.SCRIPT_MAX_BYTES, null, verified, fetched);
            if (fetched.saveError) yield break;
            if (!fetched.installed)
            {
                notCurrent++;
                continue;
            }
            totalLuaLen += (int)Math.Min(fetched.length, int.MaxValue - totalLuaLen);
            luaScriptsCount++;
            UpdateUILoading();
        }

        verified.Save();
        if (notCurrent > 0)
        {
            Log.Error($"Update Lua failed !! {notCurrent} listed scripts are not current");
            state = EState.LoadDataError;
            yield break;
        }
        yield return new WaitForEndOfFrame();
        ClearSharedMemory();
        luaInitialized = true;
        Log.Info("Update All Lua Done !! Time = " + (Engine.Time.Time.realtimeSinceStartupAsDouble - started));
    }
}
