using System.Collections;
using Engine.Assets.Resources;
using Engine.Logging;
using Formats.Bundles;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    public const string BasePackageListFile = RMSGlobal.BASEPACKAGE_LIST_FILENAME + RMSGlobal.DAT_FORMAT;
    public const string ResourceListFile = RMSGlobal.RESOURCES_LIST_FILENAME + RMSGlobal.DAT_FORMAT;

    /// <summary>The local list being worked on: the package list, then the resource list.</summary>
    private BundleContainer bundleContainer = new();
    /// <summary>Asset key to the bundle that holds it.</summary>
    private readonly Dictionary<string, BundleInfo> assets = new(StringComparer.Ordinal);

    /// <summary>The last size check has finished.</summary>
    public static bool checkPackageDone { get; private set; }
    /// <summary>The install-and-index flow has finished without an error state.</summary>
    public static bool loaded { get; set; }
    private static bool loading;
    /// <summary>The content notice of a server list refused for its signature in this install flow, which it ends.</summary>
    private static string? refusedListNotice;

    public static int downloadedSize => RMSWebLoad.downloadedSize;
    public static int totalDownloadSize => RMSWebLoad.totalDownloadSize;
    public static int decompressedCount => RMSWebLoad.decompressedCount;
    public static int totalDecompressCount => RMSWebLoad.totalDecompressCount;
    public static bool downloadDone => RMSWebLoad.downloadDone;

    /// <summary>A start begins with no install flow run and no failed download batch.</summary>
    private static void ForgetLoads()
    {
        loading = false;
        loaded = false;
        RMSWebLoad.ForgetError();
    }

    /// <summary>Sums into <see cref="currentDownloadSize"/> the packages still to install.</summary>
    public static void CheckPackageSzie()
    {
        checkPackageDone = false;
        Coroutines.Start(instance.CheckAllPackage());
    }

    /// <summary>Sums into <see cref="currentDownloadSize"/> the bundles still to install.</summary>
    public static void CheckResourceSzie()
    {
        checkPackageDone = false;
        Coroutines.Start(instance.CheckResource());
    }

    /// <summary>Installs the packages and bundles that differ from the server's, then indexes the assets.</summary>
    public static void LoadAllAssets() => Coroutines.Start(instance.DoLoadAllAssets());

    /// <summary>What a comparison of a local list with the server's found.</summary>
    private sealed class ListPair
    {
        public BundleContainer? local;
        public BundleContainer? server;
        /// <summary>The local list is there but is not a list: it is never overwritten blindly.</summary>
        public bool localBroken;
        /// <summary>The server list came without a good signature: the content notice it ends in.</summary>
        public string? refusedNotice;
    }

    private IEnumerator CheckAllPackage()
    {
        var pair = new ListPair();
        yield return FetchPackageLists(pair);
        if (pair.local is null && pair.localBroken) yield break;
        if (pair.server is null)
        {
            // Lua polls checkPackageDone; a list it never gets must still tell the player.
            FailServerList(pair);
            yield break;
        }
        bundleContainer = pair.local ?? new BundleContainer();
        foreach (var entry in NeedInstalling(bundleContainer, pair.server))
        {
            currentDownloadSize += (int)entry.size;
            yield return null;
        }
        checkPackageDone = true;
    }

    private IEnumerator CheckResource()
    {
        var pair = new ListPair();
        yield return FetchResourceLists(pair);
        if (pair.local is null && pair.localBroken) yield break;
        if (pair.local is not { bundles.Count: > 0 })
        {
            Log.Error("Load Resources List Empty !!");
            state = EState.LoadCheckError;
            yield break;
        }
        if (pair.server is null)
        {
            FailServerList(pair);
            yield break;
        }
        bundleContainer = pair.local;
        foreach (var entry in NeedInstalling(bundleContainer, pair.server))
        {
            currentDownloadSize += (int)entry.size;
            yield return null;
        }
        checkPackageDone = true;
    }

    private IEnumerator DoLoadAllAssets()
    {
        if (loading)
        {
            while (true)
            {
                if (loaded) yield break;
                if (state != EState.Normal)
                {
                    loading = false;
                    loaded = false;
                    yield break;
                }
                yield return null;
            }
        }
        Log.Info("DoLoadAllAssets");
        loading = true;
        bundleContainer.Clear();
        refusedListNotice = null;
        yield return Coroutines.RunTask(DownloadAllPackage());
        // Packages from a list that is not the content's own are not trusted to lead anywhere further.
        if (refusedListNotice is null) yield return Coroutines.RunTask(DownloadAllAsset());
        IndexAssets();
        if (state is EState.LoadCheckError or EState.LoadDataError or EState.DepressError or EState.SaveDataError)
        {
            loaded = false;
            ShowErrorMsg(refusedListNotice ?? NoticeOf(state)!);
            yield break;
        }
        loaded = true;
    }

    /// <summary>Maps each asset key of the resource list to its bundle; the first bundle in name order keeps a repeated key.</summary>
    private void IndexAssets()
    {
        assets.Clear();
        foreach (var entry in bundleContainer.bundles.Values)
            foreach (var path in entry.assets)
            {
                var key = RMSData.AssetKey(path);
                if (!assets.TryAdd(key, entry)) Log.Error("Asset Duplicate !! " + path + key);
            }
    }

    private IEnumerator DownloadAllPackage()
    {
        Log.Info("Download All Package");
        if (state is EState.LoadDataError or EState.SaveDataError) yield break;
        var pair = new ListPair();
        yield return FetchPackageLists(pair);
        if (pair.local is null && pair.localBroken) yield break;
        if (pair.server is not { bundles.Count: > 0 })
        {
            Log.Error("Load Package List Fail !!");
            FailServerList(pair);
            yield break;
        }
        bundleContainer = pair.local ?? new BundleContainer();
        yield return Install(pair.server, isPackage: true, BasePackageListFile);
        // The local version stays: the server list's is not copied, so a base install keeps comparing with the base list.
        SaveList(BasePackageListFile);
        yield return BuiltInResources.UnloadUnusedAssets();
    }

    private IEnumerator DownloadAllAsset()
    {
        Log.Info("DownloadAllAsset");
        if (state is EState.LoadDataError or EState.SaveDataError) yield break;
        var pair = new ListPair();
        yield return FetchResourceLists(pair);
        if (pair.local is null && pair.localBroken) yield break;
        if (pair.local is not { bundles.Count: > 0 })
        {
            Log.Error("Load Resources List Empty !!");
            state = EState.LoadCheckError;
            yield break;
        }
        bundleContainer = pair.local;
        if (pair.server is null)
        {
            FailServerList(pair);
            yield break;
        }
        yield return Install(pair.server, isPackage: false, ResourceListFile);
        if (state != EState.Normal) yield break;
        bundleContainer.version = pair.server.version;
        SaveList(ResourceListFile);
        yield return BuiltInResources.UnloadUnusedAssets();
    }

    /// <summary>
    /// Queues every server entry that differs, one a frame, and polls the loader until the batch is over.
    /// Each installed, verified entry goes into the local list, which is rewritten at once, so an
    /// interrupted install leaves a list naming exactly what is installed. Entries whose name would
    /// leave the data folder are refused.
    /// </summary>
    private IEnumerator Install(BundleContainer server, bool isPackage, string listFile)
    {
        foreach (var entry in NeedInstalling(bundleContainer, server))
        {
            if (!IsListPath(entry.name) || DataFilePath(entry.name + RMSGlobal.ZFP_FORMAT) is not { } savePath
                || (!isPackage && DataFilePath(entry.name + RMSGlobal.RESOURCES_EXTENSION) is null))
            {
                Log.Error("Entry refused, not a plain name : " + Printable(entry.name));
                continue;
            }
            var url = isPackage ? GetBasePackagePath(entry.name + RMSGlobal.ZFP_FORMAT) : GetResourcePath(entry.name + RMSGlobal.RESOURCES_EXTENSION);
            RMSWebLoad.Download(entry, url, savePath, isPackage, installed =>
            {
                bundleContainer.bundles[installed.name] = installed;
                SaveList(listFile);
            });
            yield return null;
        }
        while (!RMSWebLoad.done) yield return null;
    }

    /// <summary>
    /// No usable server list: the check error and its notice; a list refused for its signature shows the
    /// content notice instead and ends the install flow.
    /// </summary>
    private static void FailServerList(ListPair pair)
    {
        state = EState.LoadCheckError;
        if (pair.refusedNotice is not { } notice) return;
        refusedListNotice = notice;
        ShowErrorMsg(notice);
    }

    private void SaveList(string listFile) => WriteText(listFile, bundleContainer.ToJson());

    /// <summary>Server entries, in name order, that the local list lacks or has with another CRC.</summary>
    private static List<BundleInfo> NeedInstalling(BundleContainer local, BundleContainer server) =>
        server.bundles.Values.Where(e => !local.bundles.TryGetValue(e.name, out var had) || had.crc != e.crc).ToList();

    /// <summary>The local package list and the base list (no local version) or the patch list (a local version).</summary>
    private static IEnumerator FetchPackageLists(ListPair pair)
    {
        pair.local = ReadLocalList(BasePackageListFile, pair);
        if (pair.local is null && pair.localBroken) yield break;
        string list;
        if (pair.local is not { version.Length: > 0 })
        {
            Log.Info("Download Base Package");
            list = RMSGlobal.BASEPACKAGE_PATH + BasePackageListFile;
        }
        else
        {
            Log.Info("Download Patch Package");
            list = RMSGlobal.PATCHDATA_PATH + RMSGlobal.PATCHDATA_LIST_FILENAME + RMSGlobal.DAT_FORMAT;
        }
        yield return FetchServerList(list, pair);
    }

    private static IEnumerator FetchResourceLists(ListPair pair)
    {
        pair.local = ReadLocalList(ResourceListFile, pair);
        if (pair.local is null && pair.localBroken) yield break;
        yield return FetchServerList(RMSGlobal.RESOURCES_PATH + ResourceListFile, pair);
    }

    /// <summary>The local list, or null when missing or empty; a file that is no list gives the check error and its notice.</summary>
    private static BundleContainer? ReadLocalList(string listFile, ListPair pair)
    {
        var text = ReadText(listFile);
        if (text.Length == 0) return null;
        try
        {
            return BundleContainer.Parse(text);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Local list broken !! {listFile} : {e.Message}");
            pair.localBroken = true;
            state = EState.LoadCheckError;
            return null;
        }
    }

    /// <summary>
    /// The server's list <paramref name="list"/> (below the content root's platform folder), through the
    /// checked fetch that the other lists take: with a content public key, a list without a good signature
    /// for its own place is refused.
    /// </summary>
    private static IEnumerator FetchServerList(string list, ListPair pair)
    {
        var relative = resourcePath + RMSGlobal.PLATFORM_TEXT + "/" + list;
        var fetched = new FetchedList();
        yield return FetchList(relative, ERRORTEXT_CHECK_DATA, fetched);
        if (fetched.notice is not null)
        {
            if (fetched.refused) pair.refusedNotice = fetched.notice;
            yield break;
        }
        try
        {
            pair.server = BundleContainer.Parse(fetched.text);
        }
        catch (InvalidDataException e)
        {
            Log.Error(relative + " : " + e.Message);
        }
    }
}
