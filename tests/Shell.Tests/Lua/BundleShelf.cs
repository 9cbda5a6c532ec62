using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using DevServers.Content;
using Engine;
using Engine.Time;
using Engine.Web;
using Formats.Bundles;
using Shell.Lua;

namespace Shell.Tests.Lua;

/// <summary>
/// Bundles and their root manifest bundle in a content tree served by the real content server over
/// HTTPS, in a headless world with a data folder; frames are stepped while real I/O runs between them.
/// </summary>
public sealed class BundleShelf : IAsyncDisposable
{
    private static readonly string Certificates = Path.Combine(Path.GetTempPath(), "spine-tests-content-certs");

    public readonly HeadlessDriver Driver = new();
    public readonly string Tree = Directory.CreateTempSubdirectory("bundle-shelf-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("bundle-shelf-data-").FullName;
    private readonly Dictionary<string, List<string>> _dependencies = new();
    public ContentServer Server { get; private set; } = null!;

    public static async Task<BundleShelf> StartAsync()
    {
        var shelf = new BundleShelf();
        Application.Configure(new ApplicationOptions(shelf._data));
        shelf.Server = new ContentServer(new ContentServerOptions { Root = shelf.Tree, CertificatesFolder = Certificates, Port = 0 });
        await shelf.Server.StartAsync();
        CertificateHandler.ConfigureExtraTrustedRoot(shelf.Server.RootCertificatePath);
        return shelf;
    }

    /// <summary>A bundle of node templates, one per name, at <paramref name="path"/> below the tree.</summary>
    public void Bundle(string path, string[] templates, params string[] dependsOn)
    {
        var assets = templates.Select(n => $$"""{"name": "{{n}}", "kind": "template", "entry": "{{n}}.json"}""");
        using var zip = new ZipArchive(File.Create(Full(path)), ZipArchiveMode.Create);
        Add(zip, "bundle.json", $$"""{"assets": [{{string.Join(",", assets)}}]}""");
        foreach (var n in templates) Add(zip, n + ".json", $$"""{"name": "{{n}}", "children": [{"name": "Title"}]}""");
        _dependencies[path] = dependsOn.ToList();
    }

    /// <summary>A bundle of every file of a source folder, whose "bundle.json" names the assets.</summary>
    public void BundleFrom(string path, string folder)
    {
        using (var zip = new ZipArchive(File.Create(Full(path)), ZipArchiveMode.Create))
            foreach (var file in Directory.GetFiles(folder))
                Add(zip, Path.GetFileName(file), File.ReadAllBytes(file));
        _dependencies[path] = new();
    }

    /// <summary>The root manifest bundle "Packaged" of every bundle made so far, with their present hashes.</summary>
    public void Manifest()
    {
        var index = new BundleIndex();
        foreach (var (path, dependsOn) in _dependencies)
            index.bundles.Add(new BundleIndexEntry { path = path, hash = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Full(path)))), dependencies = dependsOn });
        using var zip = new ZipArchive(File.Create(Full("Packaged")), ZipArchiveMode.Create);
        Add(zip, "bundle.json", $$"""{"assets": [{"name": "{{BundleIndex.AssetName}}", "kind": "text", "entry": "m.json"}]}""");
        Add(zip, "m.json", Encoding.UTF8.GetString(index.ToJson()));
    }

    public int Downloads(string path) => Server.RequestedPaths.Count(p => p.EndsWith(path, StringComparison.Ordinal));

    /// <summary>Steps frames until <paramref name="done"/> holds.</summary>
    public void PumpUntil(Func<bool> done, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time");
            Driver.Step();
            Thread.Yield();
        }
    }

    /// <summary>Steps a few frames with real time between them, for checks that something does not happen.</summary>
    public void Settle(int frames = 10)
    {
        for (var i = 0; i < frames; i++) { Driver.Step(); Thread.Sleep(2); }
    }

    public string Full(string path)
    {
        var full = Path.Combine(Tree, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public async ValueTask DisposeAsync()
    {
        Driver.Dispose();
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        Application.Configure(new ApplicationOptions());
        await Server.DisposeAsync();
        Directory.Delete(Tree, true);
        Directory.Delete(_data, true);
    }

    private static void Add(ZipArchive zip, string name, string text) => Add(zip, name, Encoding.UTF8.GetBytes(text));

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }
}
