/*
 * Loads assets out of bundles by name, either queued over several frames or at once from an
 * installed file, and hands each one to a delegate or Lua callback. Queued loads collect in
 * assetRequests. Update starts a DoLoadAsset coroutine for each new one, the coroutine records its
 * outcome in the request's state, and a later Update calls the handlers and drops the request.
 * Both ways of loading share bundleRequests, where a bundle stays under the lock name it was first
 * loaded with. Update releases bundles only when no asset request is pending, so a running load
 * keeps the bundles it depends on.
 */
using System.Collections;
using Engine.Assets.Audio;
using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Web;
using Formats.Bundles;
using LuaBridge.Values;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>
    /// Queued loads by asset name; an entry lives from the first request until Update has delivered
    /// or dropped it.
    /// </summary>
    private readonly Dictionary<string, AssetRequestInfo> assetRequests = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundles by bundle name, not asset name. An entry outlives its load and keeps the bundle open
    /// until Update releases its lock.
    /// </summary>
    private readonly Dictionary<string, AssetRequestInfo> bundleRequests = new(StringComparer.Ordinal);
    /// <summary>
    /// Lock names marked by Unload, held until the next release pass in Update.
    /// </summary>
    private readonly HashSet<string> unloadRequests = new(StringComparer.Ordinal);

    /// <summary>Queues a load; <paramref name="callback"/> gets (name, asset, args) once the asset is there.</summary>
    public static void Load(string assetName, string lockName, LuaFunction? callback, LuaTable? args) => Queue(assetName, lockName, callback, args);

    public static void Load(string assetName, string lockName, VeyResourceLoadCallback? callback, object?[]? args) => Queue(assetName, lockName, callback, args);

    /// <summary>Loads a text asset; the Lua function gets a binary reader over its bytes.</summary>
    public static void LoadData(string assetName, string lockName, LuaFunction? callback) =>
        Queue(assetName, lockName, (VeyResourceLoadCallback)LoadDataCallback, new object?[] { callback });

    /// <summary>Loads an audio clip for the Lua function, under the empty lock.</summary>
    public static void LoadAudio(string assetName, LuaFunction? callback) =>
        Queue(assetName, "", (VeyResourceLoadCallback)LoadAudioCallback, new object?[] { callback });

    /// <summary>Marks the bundles of a lock for release, on the first frame with no pending asset request.</summary>
    public static void Unload(string lockName) => instance.unloadRequests.Add(lockName ?? "");

    /// <summary>
    /// The callback is typed as object so that delegates and Lua functions share one queue;
    /// CallHandler tells them apart again.
    /// </summary>
    private static void Queue(string assetName, string lockName, object? callback, object? args)
    {
        // An empty name is dropped without a log line, and its callback is never called.
        if (string.IsNullOrEmpty(assetName)) return;
        instance.LoadAsset(assetName, lockName, callback, args);
    }

    /// <summary>A second request for a pending asset joins the first, whose lock stands.</summary>
    private void LoadAsset(string assetName, string lockName, object? callback, object? args)
    {
        if (!assetRequests.TryGetValue(assetName, out var request)) assetRequests[assetName] = request = new AssetRequestInfo(assetName, lockName);
        request.AddHandler(callback, args);
    }

    protected override void Update()
    {
        // The loop runs over a copy of the keys because entries are removed inside it and a
        // handler may queue further loads. Those added loads get their first turn in the next
        // Update.
        if (assetRequests.Count > 0)
            foreach (var key in assetRequests.Keys.ToArray())
            {
                if (!assetRequests.TryGetValue(key, out var request)) continue;
                // Loading has no case: such a request is left alone until its coroutine sets
                // NotFound or Loaded.
                switch (request.state)
                {
                    // No bundle has the asset, so the built-in resources are the last place tried.
                    case ELoadState.NotFound:
                        if (ResourcesLoad(key) is { } builtIn) HandlersCallBack(key, builtIn, request.handlers);
                        else Log.Error($"Load \"{key}\" Fail !! Asset Not Found In Bundle.");
                        assetRequests.Remove(key);
                        break;
                    case ELoadState.Loaded:
                        HandlersCallBack(key, request.resource, request.handlers);
                        assetRequests.Remove(key);
                        break;
                    case ELoadState.New:
                        // Set before the coroutine starts, so that the next frame does not start a
                        // second one and a state the coroutine sets in its first step is not
                        // overwritten.
                        request.state = ELoadState.Loading;
                        Coroutines.Start(DoLoadAsset(key, request.lockName, false));
                        break;
                }
            }
        if (assetRequests.Count > 0 || bundleRequests.Count == 0) return;
        foreach (var name in bundleRequests.Keys.ToArray())
        {
            var bundle = bundleRequests[name];
            // Bundles with an empty lock need no Unload call and go on the first idle frame. With
            // bundles under "", "a" and "b" and only "a" marked, the first two are released and
            // "b" stays.
            if (bundle.lockName.Length > 0 && !unloadRequests.Contains(bundle.lockName)) continue;
            // An entry whose download failed has no bundle to unload, but removing it lets a later
            // request try the download again.
            bundle.assetBundle?.Unload(false);
            bundleRequests.Remove(name);
        }
        // The marks count for one pass only; otherwise bundles loaded later under the same lock
        // name would be released as well.
        unloadRequests.Clear();
    }

    /// <summary>Calls each handler in order; one that fails is logged and the others still run.</summary>
    private static void HandlersCallBack(string assetName, object? resource, List<AssetRequestHandler>? handlers)
    {
        // A null resource means the bundle itself could not be loaded; that error is already
        // logged, and the handlers are not called.
        if (handlers is null || resource is null) return;
        foreach (var h in handlers)
            CallHandler(h.handler, assetName, resource, h.args, $"Load \"{assetName}\" Fail !! Callback Exception : ");
    }

    private static void CallHandler(object? handler, string assetName, object resource, object? args, string failureHead)
    {
        try
        {
            // A null handler matches no case and is skipped, which the dependency loads of
            // LoadLocalResource rely on. A delegate gets its args as an array, or null if they are
            // something else; a Lua function gets them unchanged.
            switch (handler)
            {
                case VeyResourceLoadCallback callback:
                    callback(assetName, resource, args as object?[]);
                    break;
                case LuaFunction function:
                    function.Call(assetName, resource, args);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(failureHead + e.Message);
        }
    }

    /// <summary>The bundle that holds an asset: by the asset index, else a bundle of that very name.</summary>
    private BundleInfo? FindBundle(string assetName) =>
        assets.GetValueOrDefault(assetName) ?? bundleContainer.bundles.GetValueOrDefault(assetName);

    /// <summary>
    /// With dependenciesLoad set, assetName is a bundle's name: the coroutine opens that bundle,
    /// loads all its assets and ends without delivering anything. Otherwise it goes on to load the
    /// one asset and sets the state of its request.
    /// </summary>
    private IEnumerator DoLoadAsset(string assetName, string lockName, bool dependenciesLoad)
    {
        if (FindBundle(assetName) is not { } info)
        {
            if (assetRequests.TryGetValue(assetName, out var missing)) missing.state = ELoadState.NotFound;
            yield break;
        }
        yield return null;
        // Dependencies load one after another, each finished before the next starts, and take over
        // the lock of the asset that needs them.
        foreach (var dependency in info.dependencies)
            if (!bundleRequests.ContainsKey(dependency)) yield return Coroutines.RunTask(DoLoadAsset(dependency, lockName, true));

        // Two assets of one bundle share this entry: the first coroutine creates it and downloads,
        // the second finds it Loading and waits. The lock of the first stands for the bundle.
        if (!bundleRequests.TryGetValue(info.name, out var bundleRequest))
            bundleRequests[info.name] = bundleRequest = new AssetRequestInfo(assetName, lockName);
        switch (bundleRequest.state)
        {
            case ELoadState.Loading:
                while (bundleRequest.state == ELoadState.Loading) yield return null;
                break;
            case ELoadState.New:
                bundleRequest.state = ELoadState.Loading;
                var url = GetAssetUrl(info.name);
                using (var request = Bundle.WebRequestFor(url))
                {
                    Log.Info($"Load \"{assetName}\" From {url}");
                    yield return request.SendWebRequest();
                    var bundle = request.result == WebRequestResult.Success ? request.GetContent<Bundle>() : null;
                    // Set after a failure too, or coroutines waiting on this bundle would never
                    // end. They recognise the failure by the null assetBundle.
                    bundleRequest.state = ELoadState.Loaded;
                    if (bundle is null) Log.Error($"Load \"{assetName}\" Fail !! WebRequest Error : {request.error}");
                    else bundleRequest.assetBundle = bundle;
                }
                if (dependenciesLoad && bundleRequest.assetBundle is { } loadedBundle) yield return loadedBundle.LoadAllAssetsAsync();
                break;
        }
        if (dependenciesLoad) yield break;
        if (!assetRequests.TryGetValue(assetName, out var assetRequest)) yield break;
        // Loaded with a null resource makes Update drop the request without calling handlers or
        // trying the built-in resources.
        if (bundleRequest.assetBundle is not { } source)
        {
            assetRequest.state = ELoadState.Loaded;
            yield break;
        }
        var load = source.LoadAssetAsync(assetName);
        yield return load;
        assetRequest.resource = load.asset;
        // Here the bundle opened but lacks the asset, so NotFound sends Update to the built-in
        // resources.
        assetRequest.state = assetRequest.resource is null ? ELoadState.NotFound : ELoadState.Loaded;
    }

    /// <summary>The installed bundle's local URL, or its server URL when it is not installed.</summary>
    private string GetAssetUrl(string bundleName)
    {
        var file = bundleName + RMSGlobal.RESOURCES_EXTENSION;
        return DataFilePath(file) is { } path && File.Exists(path) ? FileUrls.FromPath(path) : GetResourcePath(file);
    }

    /// <summary>Loads from an installed bundle at once, falling back to the built-in resources.</summary>
    public void LoadLocalResource(string assetName, string lockName, object? callback, object? args)
    {
        // Everything here runs before the method returns, the callback included, and assetRequests
        // is not touched. The built-in resources are tried only when no bundle is known for the
        // name, not when the bundle lacks the asset.
        if (FindBundle(assetName) is not { } info)
        {
            var builtIn = ResourcesLoad(assetName);
            if (builtIn is null) Log.Error("LoadLocalResource " + assetName + " not exist !! ");
            else CallHandler(callback, assetName, builtIn, args, $"Load \"{assetName}\" Fail !! Callback Exception : ");
            return;
        }
        var file = DataFilePath(info.name + RMSGlobal.RESOURCES_EXTENSION);
        if (file is null || !File.Exists(file))
        {
            Log.Error($"StreamLoadData Data \"{assetName}\" Fail !! Asset Error : {file ?? info.name}");
            return;
        }
        Log.Info($"Load \"{file}\" ");
        // Dependencies are opened before the bundle that needs them, with no callback, since only
        // their bundles matter.
        foreach (var dependency in info.dependencies)
            if (!bundleRequests.ContainsKey(dependency)) LoadLocalResource(dependency, lockName, null, null);
        // The entry goes into the same table as queued loads, so Update releases this bundle by
        // its lock too.
        if (!bundleRequests.TryGetValue(info.name, out var bundleRequest))
            bundleRequests[info.name] = bundleRequest = new AssetRequestInfo(assetName, lockName);
        // A bundle already open is reused; the file is opened only when the entry holds none.
        bundleRequest.assetBundle ??= Bundle.LoadFromFile(file);
        bundleRequest.resource = bundleRequest.assetBundle?.LoadAsset(assetName);
        bundleRequest.state = ELoadState.Loaded;
        if (bundleRequest.resource is { } resource)
            CallHandler(callback, assetName, resource, args, $"Load \"{assetName}\" Fail !! Callback Exception : ");
    }

    public static void LoadLocalAsset(string assetName, string lockName, LuaFunction? callback, LuaTable? args)
    {
        if (!string.IsNullOrEmpty(assetName)) instance.LoadLocalResource(assetName, lockName, callback, args);
    }

    public static void LoadLocalAsset(string assetName, string lockName, VeyResourceLoadCallback? callback, object?[]? args)
    {
        if (!string.IsNullOrEmpty(assetName)) instance.LoadLocalResource(assetName, lockName, callback, args);
    }

    public static void LoadLocalData(string assetName, string lockName, LuaFunction? callback) =>
        instance.LoadLocalResource(assetName, lockName, (VeyResourceLoadCallback)LoadDataCallback, new object?[] { callback });

    /// <summary>Hands the Lua function a little-endian binary reader over the bytes of a text asset.</summary>
    private static void LoadDataCallback(string assetName, object asset, object?[]? args)
    {
        // The Lua function travels as the first element of args; a null one fails the pattern and
        // nothing is read.
        if (args is not [LuaFunction function, ..]) return;
        // The exception for a wrong asset type ends in CallHandler, which logs it.
        var bytes = asset is TextAsset text ? text.bytes : throw new InvalidCastException($"\"{assetName}\" is a {asset.GetType().Name}, not a text asset");
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream);
        Log.Info("Read Data " + assetName + " Start !!");
        // The reader is disposed once the call returns, so the Lua function must read what it
        // needs during the call.
        try { function.Call(reader); }
        catch (Exception e) { Log.Error("Read Data " + assetName + " Fail !! " + e.Message); }
    }

    private static void LoadAudioCallback(string assetName, object asset, object?[]? args)
    {
        // An asset that is not an audio clip makes the cast throw, which CallHandler logs.
        if (args is [LuaFunction function, ..]) function.Call((AudioClip)asset);
    }

    /// <summary>Hands the Lua function a binary reader over a file of the data folder.</summary>
    public static void LoadResourcePackedData(string assetName, LuaFunction? callback)
    {
        if (callback is null) return;
        if (DataFilePath(assetName) is not { } path) return;
        // Opening happens outside the try, so a missing or locked file throws to the caller; only
        // errors of the Lua call are logged here.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var reader = new BinaryReader(file);
        Log.Info("FileStream Read " + path + " !!");
        try { callback.Call(reader); }
        catch (Exception e) { Log.Error("FileStream Read " + path + " Fail !! " + e.Message); }
    }

    public static object? ResourcesLoad(string path)
    {
        Log.Info("ResourcesLoad name : " + path);
        return BuiltInResources.Load(path);
    }

    public static Sprite? ResourcesLoadSprite(string path) => BuiltInResources.Load<Sprite>(path);
    public static Texture2D? ResourcesLoadTexture(string path) => BuiltInResources.Load<Texture2D>(path);
    public static AudioClip? ResourceLoadAudioClip(string path) => BuiltInResources.Load<AudioClip>(path);
}
