/*
 * Resolves image names to textures and keeps the shared cache that the other parts of the class
 * read and change. Init must run first, because it indexes the packs and picks the pixel budget. A
 * synchronous request looks in textureAssetDic, then reads the indexed record through the kind's
 * open stream, or asks the bundle loader when no pack lists the name. The cached TextureAsset then
 * hands the texture out and records the use kind, which keeps totalUICost in step. Textures leave
 * the cache through ClearUseType, UnUesTestureAsset or CheckTextureCost.
 */
using Engine;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Ui;
using Formats.Images;
using LuaBridge.Values;

namespace Shell.Images;

/// <summary>
/// Textures by image name for the scripts and widgets: from the image packs in the data folder (".jmg", ".pmg"
/// and the bitmap packs ".bmg"), else from engine bundles. One cache keyed by name keeps each texture with the use
/// kinds holding it and the raw images showing it; interface-only textures count against a pixel budget and idle
/// ones are released, least recently used first, when the scripts ask. Main thread only.
/// </summary>
public static partial class TextureManager
{
    public static string PMG_PACKEDNAME = "ETCPmg";
    public static string JMG_PACKEDNAME = "ETCJmg";
    /// <summary>Folder of the bitmap packs: the index layout of the other packs, each record a whole bitmap file.</summary>
    public static string BMG_PACKEDNAME = "ETCBmg";
    /// <summary>
    /// Budgets count pixels (width times height), not bytes. With the smallest, 3145828, three 1024
    /// x 1024 interface textures (3145728) still fit, and a fourth makes CheckTextureCost start
    /// releasing.
    /// </summary>
    public static int maxAssetSize_L = 5 * (1 << 20) + 100;
    public static int maxAssetSize_M = 4 * (1 << 20) + 100;
    public static int maxAssetSize_S = 3 * (1 << 20) + 100;
    public static BmpLoader BmpLoader = new();

    /// <summary>
    /// The index dictionaries are filled by Init. Packs are read in ordinal file-name order, so the
    /// last pack listing a name supplies its record.
    /// </summary>
    public static readonly Dictionary<string, ImageInfo> jpgInfos = new();
    public static readonly Dictionary<string, ImageInfo> bmpInfos = new();
    public static readonly Dictionary<string, ImageInfo> pngInfos = new();
    public static readonly Dictionary<string, TextureAsset> textureAssetDic = new();
    public static readonly Dictionary<string, SimpleTextureData> simpleTextureDatas = new();
    /// <summary>
    /// Keys of bands already exported in this run, such as "/a_3" for band 0 of a three-band bitmap
    /// "a"; ExportBand skips a key found here.
    /// </summary>
    public static readonly HashSet<string> bmpImages = new();

    /// <summary>
    /// One open pack per kind, passed by reference to OpenPack, which swaps it when a record lies
    /// in another file.
    /// </summary>
    private static FileStream? jpgStream, bmpStream, pngStream;

    /// <summary>
    /// The device's graphics-memory level (0 none, 1 low, 2 middle, 3 high), which picks the budget. The device
    /// rating sits above this folder, so the host sets this when it starts; until then every device counts as low.
    /// </summary>
    public static Func<int> graphicsMemoryLevel = () => 0;

    public static int maxAssetSize;
    /// <summary>
    /// Sum of assetCost over the cached textures held for UI. TextureAsset adds the cost when UI
    /// joins its users and takes it off when UI leaves or the asset is disposed, so repeated
    /// requests count once.
    /// </summary>
    public static int totalUICost;

    public static void Init()
    {
        IndexPacks(JMG_PACKEDNAME, "*.jmg", jpgInfos);
        IndexPacks(PMG_PACKEDNAME, "*.pmg", pngInfos);
        IndexPacks(BMG_PACKEDNAME, "*.bmg", bmpInfos);
        Log.Warning("Load jpgInfos Counts " + jpgInfos.Count);
        Log.Warning("Load bmpInfos Counts " + bmpInfos.Count);
        Log.Warning("Load pngInfos Counts " + pngInfos.Count);
        // The level is asked for only here, so a graphicsMemoryLevel set after Init leaves the
        // budget unchanged until Init runs again.
        maxAssetSize = GetAssetSize();
    }

    public static int GetAssetSize() => graphicsMemoryLevel() switch
    {
        3 => maxAssetSize_L,
        2 => maxAssetSize_M,
        _ => maxAssetSize_S,
    };

    /// <summary>
    /// Closes the pack files only; indexes and cached textures stay. The null fields make OpenPack
    /// open the file again on the next read.
    /// </summary>
    public static void Clear()
    {
        foreach (var stream in new[] { pngStream, jpgStream, bmpStream }) stream?.Dispose();
        pngStream = jpgStream = bmpStream = null;
    }

    public static void CheckTextureCost()
    {
        if (totalUICost < maxAssetSize) return;
        // The list is a snapshot, since releasing an asset removes it from the dictionary being
        // walked. verTime is refreshed at each request, so the longest unrequested comes first.
        foreach (var asset in textureAssetDic.Values.OrderBy(a => a.verTime).ToList())
        {
            if (totalUICost < maxAssetSize) return;
            // A texture still shown by an active raw image, or held by another use kind as well,
            // is passed over, so the total may stay above the budget after the walk.
            if (!asset.IsEnable() && asset.uiUseOnly)
            {
                // UI is the sole user here, so this call disposes the asset and lowers totalUICost
                // before the next check.
                UnUesTestureAsset(asset.name, ETextureUseType.UI);
                Log.Info("UnUse : " + asset.name);
            }
        }
    }

    public static Texture2D? GetJpg(ETextureUseType useType, string name)
    {
        if (!textureAssetDic.ContainsKey(name))
        {
            // The name is used as given, without NameRule. A pack record takes precedence over a
            // bundle asset of the same name.
            if (jpgInfos.TryGetValue(name, out var info)) CachePackImage(name, info, ref jpgStream, FilterMode.Point);
            else LoadFromBundles(name);
        }
        // A bundle texture is found here only if the loader has already called back; otherwise the
        // request fails, though a late callback still caches the texture for the next one.
        if (textureAssetDic.TryGetValue(name, out var asset)) return asset.GetTexture(useType);
        Log.Error("Get Jpg Fail !! " + name + " Not Found");
        return null;
    }

    public static Texture2D? GetBmp(ETextureUseType useType, string name)
    {
        name = NameRule(name);
        if (!textureAssetDic.ContainsKey(name))
        {
            if (bmpInfos.TryGetValue(name, out var info)) CacheBitmap(name, info);
            else LoadFromBundles(name);
        }
        if (textureAssetDic.TryGetValue(name, out var asset)) return asset.GetTexture(useType);
        Log.Error("Get Bmp Fail !! " + name + " Not Found");
        return null;
    }

    /// <summary>
    /// Looks in the cache and the bundles but not in the packs, and takes the name without
    /// NameRule. The script gets the texture, or null when the asset is missing or not a texture.
    /// </summary>
    public static void GetBmpByCallBack(ETextureUseType useType, string name, LuaFunction? callback)
    {
        if (textureAssetDic.TryGetValue(name, out var cached))
        {
            callback?.Call(cached.GetTexture(useType));
            return;
        }
        ImageAssets.loader.LoadLocalAsset(name, "", (_, loaded, _) =>
        {
            if (loaded is Texture2D texture) callback?.Call(CacheBundleTexture(name, texture).GetTexture(useType));
            else
            {
                Log.Error("Get Bmp Fail !! " + name + " Not Found");
                callback?.Call((object?)null);
            }
        }, null);
    }

    public static void SetPng(ETextureUseType useType, string name, RawImage? rawImage)
    {
        if (rawImage is null) return;
        name = NameRule(name);
        if (!textureAssetDic.ContainsKey(name))
        {
            // The filter is set when the image is first read, so a name cached for another use
            // kind keeps Point even when UI asks for it later.
            if (pngInfos.TryGetValue(name, out var info))
                CachePackImage(name, info, ref pngStream, useType == ETextureUseType.UI ? FilterMode.Trilinear : FilterMode.Point);
            else LoadFromBundles(name);
        }
        if (!textureAssetDic.TryGetValue(name, out var asset))
        {
            Log.Error("Get Png Fail !! " + name + " Not Found");
            return;
        }
        // Also moves the raw image from the refs of the texture it showed before to this one's,
        // which IsEnable relies on.
        asset.SetTexture(useType, rawImage);
    }

    /// <summary>
    /// The callback gets true once the raw image shows the texture, and false when there is no raw
    /// image or no such texture.
    /// </summary>
    public static void SetPngByCallBack(ETextureUseType useType, string name, RawImage? rawImage, LuaFunction? callback)
    {
        if (rawImage is null)
        {
            callback?.Call(false);
            return;
        }
        if (textureAssetDic.TryGetValue(name, out var cached))
        {
            cached.SetTexture(useType, rawImage);
            callback?.Call(true);
            return;
        }
        ImageAssets.loader.LoadLocalAsset(name, "", (_, loaded, _) =>
        {
            if (loaded is Texture2D texture)
            {
                CacheBundleTexture(name, texture).SetTexture(useType, rawImage);
                callback?.Call(true);
            }
            else
            {
                Log.Error("Get Png Fail !! " + name + " Not Found");
                callback?.Call(false);
            }
        }, null);
    }

    /// <summary>A fresh texture that is not cached and belongs to the caller.</summary>
    public static void GetPngSingleTexture(string name, LuaFunction? callback)
    {
        if (pngInfos.TryGetValue(name, out var info))
        {
            if (ReadPackImage(name, info, ref pngStream, FilterMode.Trilinear) is { } texture) callback?.Call(texture);
            return;
        }
        ImageAssets.loader.LoadLocalAsset(name, "", (_, loaded, _) =>
        {
            if (loaded is Texture2D texture) callback?.Call(texture);
            else
            {
                Log.Error("Get Png Fail !! " + name + " Not Found");
                callback?.Call((object?)null);
            }
        }, null);
    }

    public static void ClearUseType(ETextureUseType useType)
    {
        var removed = new List<string>();
        foreach (var (key, asset) in textureAssetDic)
        {
            asset.UnUse(useType);
            // Also true for an asset nobody has used yet, such as one cached by a late bundle
            // callback, so clearing any kind releases it too.
            if (!asset.canRemove) continue;
            asset.Dispose();
            removed.Add(key);
        }
        foreach (var key in removed) textureAssetDic.Remove(key);
    }

    /// <summary>
    /// Drops one use kind; the texture is released only when no other kind holds it. An unknown
    /// name is ignored.
    /// </summary>
    public static void UnUesTestureAsset(string texName, ETextureUseType useType)
    {
        if (!textureAssetDic.TryGetValue(texName, out var asset)) return;
        asset.UnUse(useType);
        if (!asset.canRemove) return;
        asset.Dispose();
        textureAssetDic.Remove(texName);
    }

    /// <summary>A name starting with a lower-case "l" is looked up in upper case.</summary>
    private static string NameRule(string name) => name.StartsWith('l') ? name.ToUpperInvariant() : name;

    private static void LoadFromBundles(string name) =>
        ImageAssets.loader.LoadLocalAsset(name, "", (_, loaded, _) =>
        {
            if (loaded is Texture2D texture) CacheBundleTexture(name, texture);
        }, null);

    private static TextureAsset CacheBundleTexture(string name, Texture2D texture)
    {
        // Two loads of one name can overlap. The first to finish makes the record and the later
        // one gets it, so users and refs are not split over two assets.
        if (!textureAssetDic.TryGetValue(name, out var asset))
            textureAssetDic[name] = asset = new TextureAsset(name, texture, ownsTexture: false);
        return asset;
    }

    private static void CachePackImage(string name, ImageInfo info, ref FileStream? stream, FilterMode filter)
    {
        // A failed read leaves no entry, so the caller reports the name as not found and the next
        // request tries the pack again.
        if (ReadPackImage(name, info, ref stream, filter) is { } texture)
            textureAssetDic[name] = new TextureAsset(name, texture, ownsTexture: true);
    }
}
