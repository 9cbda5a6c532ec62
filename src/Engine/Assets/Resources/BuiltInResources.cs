using Engine.Assets.Atlases;
using Engine.Assets.Bundles;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene.Templates;
using Formats.Bundles;

namespace Engine.Assets.Resources;

/// <summary>
/// Assets shipped in the application's "Resources" folder, loaded by path below it with "/" between
/// folders and without the file ending ("FirstPack/JMA_FIRSTPACK", "UI/Panel"). The ending tells the
/// kind (see <see cref="AssetKinds.ForFile"/>); a <see cref="TextAsset"/> may be asked of any file and gives
/// its raw bytes; a registered data type reads the file as that data. Loaded assets are shared while
/// someone holds them; <see cref="UnloadUnusedAssets"/> forgets those nobody holds. Main thread only.
/// </summary>
public static class BuiltInResources
{
    private static readonly Dictionary<string, WeakReference<object>> Cache = new(StringComparer.Ordinal);
    private static string? _folder;

    /// <summary>The folder read: "Resources" beside the executable unless set (tests, tools).</summary>
    public static string folder
    {
        get => _folder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            _folder = value;
            Cache.Clear();
        }
    }

    public static object? Load(string path) => Load(path, typeof(object));

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> giving a <paramref name="type"/>; null when there is none (a decode failure is logged).</summary>
    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var root = Path.GetFullPath(folder);
        if (!IsInside(path, root))
        {
            Log.Error($"Resources: refused the path \"{path}\": it leaves the resources folder");
            return null;
        }
        if (type == typeof(Sprite)) return SpriteLookup.Find(path, Load);
        var candidates = Candidates(root, path);
        var asData = DataAssetTypes.Find(type.FullName ?? "") == type;
        foreach (var (file, fileKind) in candidates)
        {
            var kind = fileKind;
            if (type == typeof(TextAsset)) kind = AssetKinds.Find(AssetKindTable.Text)!;
            else if (asData) kind = AssetKinds.Find(AssetKindTable.Data)!;
            else if (!(type.IsAssignableFrom(kind.type) || kind.type.IsAssignableFrom(type))) continue;
            var asset = LoadFile(file, kind, path, asData ? type.FullName : null);
            if (asset is not null && type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    /// <summary>
    /// Forgets the loaded assets that nothing else holds any more, once a full collection has run; done on a
    /// frame after that. The collection runs in the background: a blocking one stalls the frame it runs in
    /// by tens of milliseconds on a large heap.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        ForgetCollected();
        var operation = new UnloadOperation(LastFullCollection());
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return operation;
    }

    /// <summary>The number of the latest full collection that has finished, background or blocking.</summary>
    private static long LastFullCollection() =>
        Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);

    private static void ForgetCollected()
    {
        foreach (var (key, weak) in Cache.ToArray())
            if (!weak.TryGetTarget(out _)) Cache.Remove(key);
    }

    /// <summary>How many loaded assets are still known; for diagnostics.</summary>
    public static int cachedCount => Cache.Count(e => e.Value.TryGetTarget(out _));

    private static bool IsInside(string path, string root)
    {
        if (Path.IsPathRooted(path) || path.Contains('\\')) return false;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);
    }

    private static List<(string file, AssetKind kind)> Candidates(string root, string path)
    {
        var list = new List<(string, AssetKind)>();
        var full = Path.Combine(root, path);
        var dir = Path.GetDirectoryName(full)!;
        var wanted = Path.GetFileName(full);
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            var (kind, name) = AssetKinds.ForFile(fileName);
            if (fileName == wanted || name == wanted) list.Add((file, kind));
        }
        return list;
    }

    private static object? LoadFile(string file, AssetKind kind, string path, string? dataType)
    {
        var key = $"{file}|{kind.name}|{dataType}";
        // a texture its user destroyed is loaded again
        if (Cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var live) && live is not Texture2D { isDestroyed: true }) return live;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var asset = kind.decode(new AssetSource(path, bytes, file, dataType, Load));
            Cache[key] = new WeakReference<object>(asset);
            AssetReferences.Remember(asset, path);
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Resources: \"{file}\" ({kind.name}) does not load: {e.Message}");
            return null;
        }
    }

    /// <summary>Done on the first frame after the call once a full collection newer than <paramref name="before"/> has finished.</summary>
    private sealed class UnloadOperation(long before) : AsyncOperation
    {
        private readonly int _frame = Engine.Time.Time.frameCount;
        private bool _forgotten;

        public override bool isDone
        {
            get
            {
                if (!_forgotten && LastFullCollection() > before)
                {
                    ForgetCollected();
                    _forgotten = true;
                }
                return _forgotten && Engine.Time.Time.frameCount > _frame;
            }
        }
    }
}
