/*
 * Fetches the bundle manifest and the bundles by web request, and answers the asset requests that
 * LoadAsset queues per bundle path. OnLoadAsset waits for BundleLoad, which shares one running
 * routine per path; that routine, OnLoadAssetBundle, first brings in the dependencies through
 * BundleLoad again, then stores the bundle in m_LoadedBundles. The loaded assets then go to the
 * callbacks through Answer. Initialize with a manifest name has to finish first where short names,
 * dependencies or hash checks are needed, as all three come from the manifest.
 */
using System.Collections;
using Engine;
using Formats.Bundles;
using Engine.Assets.Bundles;
using Engine.Logging;
using Engine.Routines;
using Engine.Web;

namespace Shell.Lua;

public sealed partial class ResourceManager
{
    public const string ManifestFailedLog = "ResourceManager manifest not loaded !! ";
    public const string BundleFailedLog = "ResourceManager bundle not loaded !! ";

    /// <summary>
    /// With a manifest name (the root manifest bundle, named after the packaged folder), loads the bundle
    /// manifest from <see cref="m_BaseDownloadingURL"/> and then calls <paramref name="initOK"/>; a manifest
    /// that does not load is logged and <paramref name="initOK"/> is not called. Without one, only calls it.
    /// </summary>
    public void Initialize(string? manifestName, Action? initOK)
    {
        if (string.IsNullOrEmpty(manifestName))
        {
            initOK?.Invoke();
            return;
        }
        // The slash is needed because manifest names and bundle paths are appended to this text
        // directly.
        if (m_BaseDownloadingURL.Length == 0) m_BaseDownloadingURL = FileUrls.FromPath(Application.packagedFolder) + "/";
        StartCoroutine(LoadManifest(manifestName, initOK));
    }

    private IEnumerator LoadManifest(string manifestName, Action? initOK)
    {
        var url = m_BaseDownloadingURL + manifestName;
        using var request = Request(url);
        yield return request;
        var index = request.result == WebRequestResult.Success ? ReadManifest(request.data!, manifestName) : null;
        if (index is null)
        {
            Log.Error(ManifestFailedLog + url + " " + request.error);
            yield break;
        }
        // Both fields are set before initOK runs, so the callback can request assets by short name
        // at once.
        m_BundleManifest = index;
        m_AllManifest = index.GetAllAssetBundles();
        initOK?.Invoke();
    }

    // Bundles may come from the content server: its certificate is checked as for every content request.
    private static WebRequest Request(string url)
    {
        var request = WebRequest.Get(url);
        request.certificateHandler = new CertificateHandler();
        return request.Send();
    }

    /// <summary>
    /// Gives null when the bytes are no bundle, the manifest asset is absent or its content is
    /// invalid. The bundle is only a wrapper: the index is parsed before the finally block unloads
    /// it.
    /// </summary>
    private static BundleIndex? ReadManifest(byte[] bytes, string name)
    {
        var bundle = Bundle.LoadFromMemory(bytes, name);
        if (bundle is null) return null;
        try
        {
            var asset = bundle.LoadAsset<TextAsset>(BundleIndex.AssetName);
            return asset is null ? null : BundleIndex.Parse(asset.bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error(ManifestFailedLog + name + " " + e.Message);
            return null;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private IEnumerator OnLoadAsset(string path)
    {
        if (GetLoadedBundle(path) is null)
        {
            yield return BundleLoad(path);
            // Also null when the bundle itself arrived but one of its dependencies did not.
            if (GetLoadedBundle(path) is null)
            {
                // With the list gone, the next request for this path starts a new load instead of
                // joining this ended one.
                m_LoadRequests.Remove(path);
                Log.Error("OnLoadAsset--->>>" + path);
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(path, out var requests)) yield break;
        // The path stays in m_LoadRequests until the loop ends, which keeps Release from unloading
        // this bundle during the waits below.
        var info = GetLoadedBundle(path)!;
        // Requests that join while this runs are served in the same pass.
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var assets = new object?[request.assetNames.Length];
            for (var n = 0; n < assets.Length; n++)
            {
                var load = info.m_Bundle.LoadAssetAsync(request.assetNames[n], request.assetType);
                yield return load;
                assets[n] = load.asset;
            }
            Answer(request, assets, path);
            // Counted per request, not per asset: a request for three names adds one, which one
            // UnloadBundle call takes back.
            info.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(path);
    }

    // A failing callback is logged: it must not leave the path's request list behind, which would stall every later request.
    private static void Answer(LoadAssetRequest request, object?[] assets, string path)
    {
        if (request.sharpFunc is { } sharp)
        {
            request.sharpFunc = null;
            try { sharp(assets); }
            catch (Exception e) { Log.Error($"ResourceManager callback for {path} failed !! {e}"); }
        }
        if (request.luaFunc is { } lua)
        {
            request.luaFunc = null;
            // The cast passes the array as one argument instead of one argument per asset.
            if (!lua.IsReleased) lua.Call((object)assets);
            lua.Dispose();
        }
    }

    /// <summary>The running load of the bundle, or a new one.</summary>
    private Routine BundleLoad(string path)
    {
        if (_bundleLoads.TryGetValue(path, out var running) && !running.isDone) return running;
        var routine = StartCoroutine(OnLoadAssetBundle(path));
        // A routine can end before StartCoroutine returns; its finally block has then already run,
        // and storing it would leave a finished entry behind.
        if (!routine.isDone) _bundleLoads[path] = routine;
        return routine;
    }

    private IEnumerator OnLoadAssetBundle(string path)
    {
        try
        {
            var url = m_BaseDownloadingURL + path;
            // Without an entry, as when no manifest is loaded, the bundle is fetched with no
            // dependencies and no hash comparison.
            var entry = m_BundleManifest?.Find(path);
            if (entry is { dependencies.Count: > 0 })
            {
                // Recorded before any waiting, so GetLoadedBundle withholds this bundle while a
                // dependency is missing. If A lists B and B lists C, C is fetched first, then B,
                // then A. A dependency that fails does not stop this fetch.
                m_Dependencies[path] = entry.dependencies.ToArray();
                foreach (var dependency in entry.dependencies)
                {
                    if (m_LoadedBundles.TryGetValue(dependency, out var loaded)) loaded.m_ReferencedCount++;
                    else if (_bundleLoads.TryGetValue(dependency, out var running) && !running.isDone) yield return running;
                    else if (!m_LoadRequests.ContainsKey(dependency)) yield return BundleLoad(dependency);
                }
            }
            using var request = Request(url);
            yield return request;
            if (request.result != WebRequestResult.Success)
            {
                Log.Error(BundleFailedLog + url + " " + request.error);
                yield break;
            }
            var bytes = request.data!;
            if (entry is not null && !string.Equals(entry.hash, LuaHelper.HexMd5(bytes), StringComparison.OrdinalIgnoreCase))
            {
                // A changed or damaged file is not the bundle the manifest describes.
                Log.Error(BundleFailedLog + url + " does not match the manifest's hash");
                yield break;
            }
            var bundle = Bundle.LoadFromMemory(bytes, path);
            if (bundle is null) yield break;
            // An entry already present keeps its bundle and reference count; the second copy is
            // dropped.
            if (m_LoadedBundles.ContainsKey(path)) bundle.Unload(true);
            else m_LoadedBundles[path] = new LoadedBundleInfo(bundle);
        }
        finally
        {
            // Runs on failure too, so a later request can try the path again.
            _bundleLoads.Remove(path);
        }
    }
}
