using Formats.Textures;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Textures;
using Engine.Backend.Raylib;
using Engine.Time;
using Formats.Images;
using Shell.Images;

namespace Bench.Images;

/// <summary>
/// 500 textures of 64 × 64 RGB565 got by name from five ".jmg" packs: cold (read the record and upload) and warm
/// (cache hit), against reading the same record bytes from 500 files with File.ReadAllBytes and one upload each.
/// Uploads go to the GPU of a hidden window (run under a display, e.g. xvfb-run); both cold sides destroy their
/// textures at the end of each operation, so every operation starts with nothing on the GPU.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ImagePackBench
{
    private const int Count = 500, PerPack = 100, Side = 64;

    private RaylibBackend backend = null!;
    private HeadlessDriver driver = null!;
    private string data = "";
    private string[] names = [];
    private string[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(320, 240, "Image pack bench");
        driver = new HeadlessDriver(backend);
        data = Directory.CreateTempSubdirectory("image-pack-bench-").FullName;
        Application.Configure(new ApplicationOptions(data));
        names = Enumerable.Range(0, Count).Select(i => $"img{i:000}").ToArray();
        var records = names.Select((_, i) => new ImageRecord((short)TextureFormat.RGB565, Side, Side,
            Enumerable.Range(0, Side * Side * 2).Select(b => (byte)(b * 7 + i)).ToArray()).ToBytes()).ToArray();
        Directory.CreateDirectory(Path.Combine(data, "ETCJmg"));
        Directory.CreateDirectory(Path.Combine(data, "loose"));
        for (var p = 0; p < Count / PerPack; p++)
            File.WriteAllBytes(Path.Combine(data, "ETCJmg", $"pack{p}.jmg"),
                ImagePackWriter.Write(Enumerable.Range(p * PerPack, PerPack).Select(i => (names[i] + ".png", records[i])).ToList()));
        files = names.Select((n, i) =>
        {
            var path = Path.Combine(data, "loose", n + ".rec");
            File.WriteAllBytes(path, records[i]);
            return path;
        }).ToArray();
        TextureManager.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TextureManager.ClearUseType(ETextureUseType.Scene);
        TextureManager.Clear();
        driver.Dispose();
        backend.Dispose();
        Directory.Delete(data, true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytesAndUpload()
    {
        var textures = new Texture2D[Count];
        for (var i = 0; i < Count; i++)
        {
            var bytes = File.ReadAllBytes(files[i]);
            var texture = new Texture2D(Side, Side, TextureFormat.RGB565, mipChain: false);
            texture.LoadRawTextureData(bytes.AsSpan(ImageRecord.HeaderSize));
            texture.Apply(updateMipmaps: false);
            textures[i] = texture;
        }
        foreach (var t in textures) t.Destroy();
        return textures.Length;
    }

    [Benchmark]
    public int PacksCold()
    {
        var got = 0;
        foreach (var name in names)
            if (TextureManager.GetJpg(ETextureUseType.Scene, name) is not null) got++;
        TextureManager.ClearUseType(ETextureUseType.Scene);
        return got;
    }

    [IterationSetup(Target = nameof(PacksWarm))]
    public void FillCache()
    {
        foreach (var name in names) TextureManager.GetJpg(ETextureUseType.Scene, name);
    }

    [Benchmark]
    public int PacksWarm()
    {
        var got = 0;
        foreach (var name in names)
            if (TextureManager.GetJpg(ETextureUseType.Scene, name) is not null) got++;
        return got;
    }

    [IterationCleanup(Target = nameof(PacksWarm))]
    public void EmptyCache() => TextureManager.ClearUseType(ETextureUseType.Scene);
}
