using Engine.Assets.Bundles;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene.Templates;
using Formats.Bundles;
using Framework;
using LuaBridge.Values;
using Shell.Constants;

namespace Shell.Lua;

/// <summary>
/// The framework's loader of engine bundles for the scripts, registered as "ResourceManager": resolves a
/// short bundle name through the bundle manifest, loads a bundle after the bundles it depends on, loads
/// named assets from it and hands them to a shell callback or a Lua function, and counts served requests
/// so that a bundle is unloaded when the last user releases it. Requests for a bundle that is loading
/// join that load. Main thread only.
/// </summary>
public sealed partial class ResourceManager : Manager
{
    /// <summary>Put before a bundle path to make its request URL; the packaged folder when a manifest is loaded without one.</summary>
    public string m_BaseDownloadingURL = "";
    public string[]? m_AllManifest;
    public BundleIndex? m_BundleManifest;
    public readonly Dictionary<string, string[]> m_Dependencies = new();
    public readonly Dictionary<string, LoadedBundleInfo> m_LoadedBundles = new();
    public readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();

    // Bundle loads that run now, so that a bundle wanted twice at once (a shared dependency) is fetched once.
    private readonly Dictionary<string, Routine> _bundleLoads = new();

    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(object);
        public string[] assetNames = [];
        public LuaFunction? luaFunc;
        public Action<object?[]>? sharpFunc;
    }

    public void LoadTemplate(string abName, string assetName, Action<object?[]> func) =>
        LoadAsset(typeof(NodeTemplate), abName, [assetName], func, null);

    public void LoadTemplate(string abName, string[] assetNames, Action<object?[]> func) =>
        LoadAsset(typeof(NodeTemplate), abName, assetNames, func, null);

    public void LoadTemplate(string abName, string[] assetNames, LuaFunction func) =>
        LoadAsset(typeof(NodeTemplate), abName, assetNames, null, func);

    /// <summary>The scripts' form: the names as a Lua sequence.</summary>
    public void LoadTemplate(string abName, LuaTable assetNames, LuaFunction func) =>
        LoadTemplate(abName, Names(assetNames), func);

    /// <summary>Binary data is not served by bundles here.</summary>
    public void LoadBinary(string dataName, LuaFunction? func) { }

    /// <summary>The bundle path of a short name; null (logged) when it cannot be resolved or would leave the bundle root.</summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == AppConst.AssetDir) return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(BundleIndex.BundleExtension, StringComparison.Ordinal)) name += BundleIndex.BundleExtension;
        if (name.Contains('/'))
        {
            if (BundleIndex.IsSafePath(name)) return name;
        }
        else if (m_AllManifest?.FirstOrDefault(path => path[(path.LastIndexOf('/') + 1)..] == name) is { } found)
        {
            return found;
        }
        Log.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>The loaded bundle of that path, only when every bundle it depends on is loaded too.</summary>
    public LoadedBundleInfo? GetLoadedBundle(string abName)
    {
        if (!m_LoadedBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
            foreach (var dependency in dependencies)
                if (!m_LoadedBundles.ContainsKey(dependency)) return null;
        return info;
    }

    /// <summary>
    /// Releases the bundle and, when that unloads it, each bundle it depends on; with <paramref name="isThorough"/>
    /// unloaded bundles destroy their assets.
    /// </summary>
    public void UnloadBundle(string abName, bool isThorough)
    {
        var path = GetRealAssetPath(abName);
        if (path is null) return;
        Log.Info(m_LoadedBundles.Count + " assetbundle(s) in memory before unloading " + path);
        // Its dependencies are released only with the bundle itself: while it is in use, so are they.
        if (Release(path, isThorough) && m_Dependencies.Remove(path, out var dependencies))
            foreach (var dependency in dependencies) Release(dependency, isThorough);
        Log.Info(m_LoadedBundles.Count + " assetbundle(s) in memory after unloading " + path);
    }

    private void LoadAsset(Type assetType, string abName, string[] assetNames, Action<object?[]>? sharpFunc, LuaFunction? luaFunc)
    {
        var path = GetRealAssetPath(abName);
        if (path is null) return;
        var request = new LoadAssetRequest { assetType = assetType, assetNames = assetNames, sharpFunc = sharpFunc, luaFunc = luaFunc };
        if (m_LoadRequests.TryGetValue(path, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        m_LoadRequests[path] = [request];
        StartCoroutine(OnLoadAsset(path));
    }

    /// <summary>Takes one reference from a loaded bundle; true when that unloaded it.</summary>
    private bool Release(string path, bool isThorough)
    {
        var info = GetLoadedBundle(path);
        if (info is null) return false;
        if (--info.m_ReferencedCount >= 1 || m_LoadRequests.ContainsKey(path)) return false;
        info.m_Bundle.Unload(isThorough);
        m_LoadedBundles.Remove(path);
        Log.Info(path + " has been unloaded successfully");
        return true;
    }

    private static string[] Names(LuaTable table)
    {
        var names = new string[table.Length];
        for (var i = 0; i < names.Length; i++)
            names[i] = table[i + 1] as string ?? throw new ArgumentException($"asset name {i + 1} is not a text");
        return names;
    }
}
