using System.IO.Compression;
using Engine.Assets.Atlases;
using Engine.Assets.Resources;
using Engine.Assets.Sprites;
using Engine.Logging;
using Engine.Scene.Templates;
using Formats.Bundles;

namespace Engine.Assets.Bundles;

/// <summary>
/// An engine bundle (".bnd"): a ZIP archive whose "bundle.json" names each asset, its kind and its entry.
/// Open one with <see cref="LoadFromFile"/>, <see cref="LoadFromMemory"/> (or their async forms) or a
/// bundle web request; then load assets by name (the manifest name, or its last part without extension,
/// ignoring case), of a type or of any type. A loaded asset is kept and given again on the next load.
/// <see cref="Unload"/> closes the archive and, when asked, destroys the assets loaded from it.
/// Opening may happen on any thread; loading assets is for the main thread.
/// </summary>
public sealed class Bundle
{
    /// <summary>Entries larger than this are refused rather than read into memory.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    private static readonly List<Bundle> Loaded = new();
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, BundleManifestEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleManifestEntry> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleManifestEntry, object> _assets = new(ReferenceEqualityComparer.Instance);
    private readonly BundleManifest _manifest;

    private Bundle(string name, ZipArchive archive, BundleManifest manifest)
    {
        this.name = name;
        _archive = archive;
        _manifest = manifest;
        foreach (var a in manifest.assets)
        {
            _byName[a.name] = a;
            _byShortName.TryAdd(AssetKindTable.LastPart(a.name), a);
        }
    }

    /// <summary>The file name of the bundle, or the name given to a bundle from memory; used in log lines.</summary>
    public string name { get; }
    public bool isUnloaded { get; private set; }

    public static IReadOnlyList<Bundle> GetAllLoadedBundles()
    {
        lock (Loaded) return Loaded.ToArray();
    }

    /// <summary>The bundle in the file at <paramref name="path"/>; null (and a log line naming the file) when it cannot be read.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Open(Path.GetFileName(path), stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            Log.Error($"Bundle \"{path}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The bundle in <paramref name="bytes"/>; null (and a log line naming it) when the bytes are not a bundle.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes, string name = "(memory)") =>
        Open(name, new MemoryStream(bytes, writable: false));

    public static BundleCreateRequest LoadFromFileAsync(string path) => new(Task.Run(() => LoadFromFile(path)));
    public static BundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name = "(memory)") => new(Task.Run(() => LoadFromMemory(bytes, name)));

    /// <summary>
    /// A bundle request for <paramref name="url"/> whose bundle is named by the URL's file name in log
    /// lines; send it, then take the bundle with <c>GetContent&lt;Bundle&gt;()</c>.
    /// </summary>
    public static Web.WebRequest WebRequestFor(string url)
    {
        var request = Web.WebRequest.GetBundle(url);
        var file = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.LocalPath) : url;
        request.decoder = bytes => LoadFromMemory(bytes, file) ?? throw new InvalidDataException($"\"{file}\" is not a bundle");
        return request;
    }

    /// <summary>The names of the manifest, in its order.</summary>
    public string[] GetAllAssetNames() => _manifest.assets.Select(a => a.name).ToArray();

    public bool Contains(string assetName) => Find(assetName) is not null;

    /// <summary>The asset of that name, of any kind; null when there is none or it does not decode (logged).</summary>
    public object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(object));

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name whose kind gives a <paramref name="type"/>; null when there is none or it does not decode (logged).</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (isUnloaded)
        {
            Log.Error($"Bundle \"{name}\" is unloaded: cannot load \"{assetName}\"");
            return null;
        }
        // No kind is a sprite: sprites are parts of atlases and textures.
        if (type == typeof(Sprite)) return SpriteLookup.Find(assetName, LoadAsset);
        var entry = Find(assetName);
        if (entry is null)
        {
            Log.Warning($"Bundle \"{name}\" has no asset \"{assetName}\"");
            return null;
        }
        var asset = Load(entry, type);
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public BundleAssetRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(object));
    public BundleAssetRequest LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Loads the asset on the main thread in a later frame; reading the request's result finishes it at once.</summary>
    public BundleAssetRequest LoadAssetAsync(string assetName, Type type) => new([() => LoadAsset(assetName, type)]);

    /// <summary>Every asset of the bundle (of <paramref name="type"/>), in manifest order; those that fail to decode are left out.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        var wanted = type ?? typeof(object);
        var list = new List<object>();
        foreach (var a in _manifest.assets)
            if (!isUnloaded && Load(a, wanted) is { } asset && wanted.IsInstanceOfType(asset)) list.Add(asset);
        return list.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads one asset per frame; <see cref="AsyncOperation.progress"/> counts them.</summary>
    public BundleAssetRequest LoadAllAssetsAsync(Type? type = null)
    {
        var wanted = type ?? typeof(object);
        return new(_manifest.assets.Select(a => (Func<object?>)(() =>
        {
            if (isUnloaded) return null;
            var asset = Load(a, wanted);
            return asset is not null && wanted.IsInstanceOfType(asset) ? asset : null;
        })).ToArray());
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed too; otherwise they stay usable. Later loads from it give nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        _archive.Dispose();
        if (unloadAllLoadedObjects)
            foreach (var asset in _assets.Values) AssetKinds.Destroy(asset);
        _assets.Clear();
        lock (Loaded) Loaded.Remove(this);
    }

    public override string ToString() => name;

    private static Bundle? Open(string name, Stream stream)
    {
        try
        {
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                var manifestEntry = archive.GetEntry(BundleManifest.FileName) ?? throw new InvalidDataException($"no \"{BundleManifest.FileName}\"");
                var manifest = BundleManifest.Parse(ReadEntry(manifestEntry));
                var problem = manifest.Check(entry => archive.GetEntry(entry) is not null);
                if (problem is not null) throw new InvalidDataException(problem);
                var bundle = new Bundle(name, archive, manifest);
                lock (Loaded) Loaded.Add(bundle);
                return bundle;
            }
            catch
            {
                archive.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the bytes hold, a bad bundle is refused with a line, never thrown into the frame loop.
            stream.Dispose();
            Log.Error($"Bundle \"{name}\" is not a valid bundle: {e.Message}");
            return null;
        }
    }

    private BundleManifestEntry? Find(string assetName) =>
        _byName.GetValueOrDefault(assetName) ?? _byShortName.GetValueOrDefault(assetName);

    private object? Load(BundleManifestEntry entry, Type wanted)
    {
        if (_assets.TryGetValue(entry, out var cached)) return cached;
        var kind = AssetKinds.Find(entry.kind)!;
        if (kind.type != typeof(object) && !wanted.IsAssignableFrom(kind.type) && !kind.type.IsAssignableFrom(wanted)) return null;
        var source = $"{name}:{entry.entry}";
        try
        {
            var bytes = ReadEntry(_archive.GetEntry(entry.entry)!);
            var asset = kind.decode(new AssetSource(entry.name, bytes, source, entry.type, ResolveFromHere));
            _assets[entry] = asset;
            AssetReferences.Remember(asset, entry.name);
            return asset;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoders read outside input: any failure is that asset's, logged, and the bundle goes on.
            Log.Error($"Bundle \"{name}\": asset \"{entry.name}\" ({entry.kind}, {source}) does not load: {e.Message}");
            return null;
        }
    }

    /// <summary>Assets that an asset names: from this bundle first, then from the built-in resources.</summary>
    private object? ResolveFromHere(string path, Type type) =>
        (Contains(path) || (type == typeof(Sprite) && Contains(path.Split(':')[0])) ? LoadAsset(path, type) : null)
        ?? BuiltInResources.Load(path, type);

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"entry \"{entry.FullName}\" is too large ({entry.Length} bytes)");
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

}
