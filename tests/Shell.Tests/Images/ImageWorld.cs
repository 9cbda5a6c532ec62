using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets.Bundles;
using Engine.Logging;
using Engine.Time;
using Formats.Images;
using LuaBridge;
using Shell.Images;
using Shell.Lua;
using Shell.Platform.Device;
using Shell.Tests.Lua;

namespace Shell.Tests.Images;

/// <summary>
/// A headless world with a data folder for the image services, a Lua state with the shell's bindings, and
/// helpers that write image packs and open engine bundles. The services' static state starts empty.
/// </summary>
public sealed class ImageWorld : IDisposable
{
    public readonly HeadlessDriver Driver = new();
    public readonly LuaState Lua = new(Shell.Lua.EngineLuaLog.Instance);
    public readonly string Data = Directory.CreateTempSubdirectory("image-world-").FullName;
    private readonly List<Bundle> _bundles = new();

    public ImageWorld()
    {
        Application.Configure(new ApplicationOptions(Data));
        Lua.Bind(LuaBindings.Table());
        // only this world's bundles: other tests may leave theirs open
        ImageAssets.loader = new EngineBundleAssetLoader(() => _bundles);
        Reset();
    }

    public void Dispose()
    {
        foreach (var b in _bundles) b.Unload(true);
        ImageAssets.loader = new EngineBundleAssetLoader();
        Reset();
        Lua.Dispose();
        Driver.Dispose();
        Directory.Delete(Data, true);
    }

    private static void Reset()
    {
        TextureManager.Clear();
        foreach (var asset in TextureManager.textureAssetDic.Values) asset.Dispose();
        TextureManager.textureAssetDic.Clear();
        TextureManager.jpgInfos.Clear();
        TextureManager.pngInfos.Clear();
        TextureManager.bmpInfos.Clear();
        TextureManager.simpleTextureDatas.Clear();
        TextureManager.bmpImages.Clear();
        TextureManager.totalUICost = 0;
        TextureManager.maxAssetSize = 0;
        DeviceInfo.facts = new DeviceFacts();
        TextureManager.graphicsMemoryLevel = () => (int)DeviceInfo.GetGraphicsMemoryLv();
        VeyParticleManager.enableParticle = true;
        VeyParticleManager.Stop();
    }

    public object?[] Run(string source, params object?[] args)
    {
        using var cap = Log.Capture();
        var results = Lua.DoString(source, "=test", args);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    /// <summary>An RGB565 record of one colour (the 16-bit value <paramref name="pixel"/>).</summary>
    public static byte[] Rgb565(int width, int height, ushort pixel = 0xF800) =>
        new ImageRecord(7, width, height, Enumerable.Repeat(new[] { (byte)pixel, (byte)(pixel >> 8) }, width * height).SelectMany(b => b).ToArray()).ToBytes();

    /// <summary>Writes a pack into the data folder: "ETCJmg/NAME.jmg" and the like.</summary>
    public string Pack(string relativePath, params (string storedName, byte[] record)[] images)
    {
        var path = Path.Combine(Data, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImagePackWriter.Write(images));
        return path;
    }

    /// <summary>Opens a bundle made of (manifest entry json, entry name, bytes) triples.</summary>
    public Bundle Bundle(string name, params (string asset, string entry, byte[] bytes)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "bundle.json", Encoding.UTF8.GetBytes($$"""{"assets": [{{string.Join(",", entries.Select(e => e.asset))}}]}"""));
            foreach (var e in entries) Add(zip, e.entry, e.bytes);
        }
        var bundle = Engine.Assets.Bundles.Bundle.LoadFromMemory(memory.ToArray(), name) ?? throw new InvalidOperationException("bad test bundle");
        _bundles.Add(bundle);
        return bundle;
    }

    /// <summary>The files this process has open, by the links of /proc/self/fd.</summary>
    public static string[] OpenFiles() =>
        new DirectoryInfo("/proc/self/fd").GetFileSystemInfos().Select(f => f.LinkTarget).OfType<string>().ToArray();

    /// <summary>A 2 × 2 PNG, through ImageMagick.</summary>
    public static byte[] Png(string colour = "blue")
    {
        var start = new System.Diagnostics.ProcessStartInfo("convert", ["-size", "2x2", "xc:" + colour, "png:-"]) { RedirectStandardOutput = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string entry, byte[] bytes)
    {
        using var s = zip.CreateEntry(entry).Open();
        s.Write(bytes);
    }
}
