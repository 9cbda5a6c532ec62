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
            DropLookAhead();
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
        var update = new ScriptUpdate();
        yield return UpdateListedScripts(update);
        if (!update.current) yield break;
        yield return new WaitForEndOfFrame();
        ClearSharedMemory();
        luaInitialized = true;
        // The start-up machine looks at the flag on its next frame.
        FrameWake.Request();
        Log.Info("Update All Lua Done !! Time = " + (Engine.Time.Time.realtimeSinceStartupAsDouble - started));
    }

    /// <summary>How the script pass ended. The pass's list, looks and cache are its own, so they are garbage by the clean-up after it.</summary>
    private sealed class ScriptUpdate
    {
        /// <summary>Every listed script is current.</summary>
        public bool current;
    }

    private IEnumerator UpdateListedScripts(ScriptUpdate outcome)
    {
        var lookAhead = TakeLookAhead();
        var list = new FetchedList();
        yield return FetchList(resourcePath + LuaConst.FileFtpPath + LuaConst.FileName, ERRORTEXT_CONTENT_PACK, list);
        // It ran while the version check and the list were on their way; what it has not reached yet is shared.
        if (lookAhead is not null) HelpLookAhead(lookAhead);
        while (lookAhead is { task.IsCompleted: false }) yield return null;
        var ahead = lookAhead is null ? null : Finished(lookAhead);
        using var pass = ahead?.pass ?? new ListedFilePass(DataRoot());
        if (list.notice is not null)
        {
            ShowErrorMsg(list.notice);
            yield break;
        }
        var text = list.text;
        luaScriptsDownloadCount = text.AsSpan().Count('\n') + 1;
        UpdateUILoading();

        var notCurrent = 0;
        var verified = ahead?.verified ?? VerificationCache.Load(DataRoot());
        var cursor = 0;
        // One line at a time out of the list's text, as the lines a split would give: no string per line.
        for (var start = 0; start <= text.Length;)
        {
            var end = text.IndexOf('\n', start) is var found and >= 0 ? found : text.Length;
            var line = text.AsSpan(start, end - start);
            start = end + 1;
            if (line.IsEmpty)
            {
                luaScriptsCount++;
                UpdateUILoading();
                continue;
            }
            var fields = new ListLine(line);
            var entry = verified.Find(fields.path, ref cursor);
            CheckedFile? localFile;
            if (ahead?.Take(entry) is { } look)
            {
                // The usual warm start: the look made ahead and the cache entry it was made for answer without a string.
                if (look.kind == LookKind.File && verified.Says(fields.path, entry, look.size, look.modified, fields.md5) == true)
                {
                    luaScriptsCount++;
                    UpdateUILoading();
                    continue;
                }
                localFile = pass.Found(fields.path.ToString(), look.kind, look.size, look.modified);
            }
            else localFile = CheckListedFile(fields.path.ToString(), pass);
            if (localFile is not { } checkedFile)
            {
                notCurrent++;
                continue;
            }
            if (verified.IsCurrent(checkedFile, fields.md5, entry))
            {
                luaScriptsCount++;
                UpdateUILoading();
                continue;
            }

            var fetched = new ListedFetch();
            yield return FetchListedFile(GetLuaPath(checkedFile.key), "Update Lua : ", checkedFile.path, fields.md5.ToString(), RMSGlobal.SCRIPT_MAX_BYTES, null, verified, fetched);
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
        outcome.current = true;
    }

    /// <summary>A script list line: the path, then "|" and the MD5 (trimmed; empty when missing), further fields ignored.</summary>
    private readonly ref struct ListLine
    {
        public readonly ReadOnlySpan<char> path;
        public readonly ReadOnlySpan<char> md5;

        public ListLine(ReadOnlySpan<char> line)
        {
            var rest = line;
            var bar = rest.IndexOf('|');
            path = bar < 0 ? rest : rest[..bar];
            rest = bar < 0 ? [] : rest[(bar + 1)..];
            bar = rest.IndexOf('|');
            md5 = (bar < 0 ? rest : rest[..bar]).Trim();
        }
    }
}
