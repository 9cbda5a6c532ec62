using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Logging;
using Engine.Scene;

namespace Shell.Images;

/// <summary>
/// Loads from the engine bundles that are open in this run (or those a caller names), then the built-in resources. Queued loads are
/// answered in the next frame's update, in the order asked.
/// </summary>
public sealed class EngineBundleAssetLoader(Func<IEnumerable<Bundle>>? bundles = null) : IImageAssetLoader
{
    private readonly Func<IEnumerable<Bundle>> _bundles = bundles ?? Bundle.GetAllLoadedBundles;

    public void LoadLocalAsset(string assetName, string lockName, ImageAssetCallback callback, object?[]? args)
    {
        if (TryFind(assetName, out var asset)) callback(assetName, asset, args);
        else Log.Warning("LoadLocalAsset Fail !! " + assetName + " Not Found");
    }

    public void Load(string assetName, string lockName, ImageAssetCallback callback, object?[]? args) =>
        Singleton<AssetLoadQueue>.Instance.Add(() => LoadLocalAsset(assetName, lockName, callback, args));

    /// <summary>The asset from the first open bundle that names it (null inside when that bundle cannot give it), else from the built-in resources.</summary>
    private bool TryFind(string assetName, out object? asset)
    {
        foreach (var bundle in _bundles())
            if (bundle.Contains(assetName))
            {
                asset = bundle.LoadAsset(assetName);
                return true;
            }
        asset = BuiltInResources.Load(assetName);
        return asset is not null;
    }
}

/// <summary>Runs queued asset loads one frame after they were asked for.</summary>
public sealed class AssetLoadQueue : Component
{
    private readonly List<Action> _pending = new();

    public void Add(Action load) => _pending.Add(load);

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        var due = _pending.ToArray();
        _pending.Clear();
        foreach (var load in due)
        {
            try { load(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("Asset load answer failed: " + e.Message); }
        }
    }
}
