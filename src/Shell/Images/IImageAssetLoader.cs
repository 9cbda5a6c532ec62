namespace Shell.Images;

/// <summary>The answer of an asset load: the asset name, the loaded object (null when the place lacks it) and the caller's arguments.</summary>
public delegate void ImageAssetCallback(string assetName, object? asset, object?[]? args);

/// <summary>
/// Where the image services load assets that are not in their own packs: engine bundles and built-in resources.
/// <see cref="ImageAssets.loader"/> holds the one in use, so the resource service can take this place.
/// </summary>
public interface IImageAssetLoader
{
    /// <summary>
    /// Loads at once and answers before returning: with the asset, or with null when a known bundle lacks it.
    /// A name found nowhere is logged and not answered.
    /// </summary>
    void LoadLocalAsset(string assetName, string lockName, ImageAssetCallback callback, object?[]? args);

    /// <summary>Queues the load and answers from a later frame's processing; a name found nowhere is logged and not answered.</summary>
    void Load(string assetName, string lockName, ImageAssetCallback callback, object?[]? args);
}

public static class ImageAssets
{
    public static IImageAssetLoader loader { get; set; } = new EngineBundleAssetLoader();
}
