using Engine.Assets.Bundles;

namespace Shell.Resources;

public enum ELoadState
{
    New = 0,
    Loading = 1,
    Loaded = 2,
    NotFound = 3,
}

/// <summary>Called with the asset name, the loaded asset and the arguments its caller gave.</summary>
public delegate void VeyResourceLoadCallback(string assetName, object asset, object?[]? args);

/// <summary>One pending asset, or one loaded bundle, of the asset loading service.</summary>
public sealed class AssetRequestInfo
{
    public ELoadState state = ELoadState.New;
    public readonly string assetName;
    /// <summary>The lock whose release frees the bundle; an absent name is the empty text.</summary>
    public readonly string lockName;
    public Bundle? assetBundle;
    public object? resource;
    /// <summary>Callbacks waiting for the asset, made by the first <see cref="AddHandler"/>.</summary>
    public List<AssetRequestHandler>? handlers;

    public AssetRequestInfo(string assetName, string? lockName)
    {
        this.assetName = assetName;
        this.lockName = lockName ?? "";
    }

    public void AddHandler(object? handler, object? args) => (handlers ??= new()).Add(new AssetRequestHandler(handler, args));
}

/// <summary>
/// A callback (a <see cref="VeyResourceLoadCallback"/> or a Lua function) and the arguments handed back to it:
/// an array for a native callback, the script's own table for a Lua function.
/// </summary>
public sealed class AssetRequestHandler(object? handler, object? args)
{
    public readonly object? handler = handler;
    public readonly object? args = args;
}
