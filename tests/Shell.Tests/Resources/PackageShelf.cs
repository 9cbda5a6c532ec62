using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Bundles;
using Formats.Bundles;
using Formats.Compression;

namespace Shell.Tests.Resources;

/// <summary>Engine bundles, packages and their lists as the content build makes them, for a served content tree.</summary>
public static class PackageShelf
{
    /// <summary>A bundle of text assets (name, text), or of any kind with (name, kind, entry bytes).</summary>
    public static byte[] Bundle(params (string name, string kind, byte[] bytes)[] assets)
    {
        var manifest = new BundleManifest();
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var i = 0;
            foreach (var (name, kind, bytes) in assets)
            {
                var entry = $"e{i++}";
                manifest.assets.Add(new BundleManifestEntry { name = name, kind = kind, entry = entry });
                using var s = zip.CreateEntry(entry).Open();
                s.Write(bytes);
            }
            using var m = zip.CreateEntry(BundleManifest.FileName).Open();
            m.Write(manifest.ToJson());
        }
        return output.ToArray();
    }

    public static byte[] TextBundle(params (string name, string text)[] assets) =>
        Bundle(assets.Select(a => (a.name, Formats.Bundles.AssetKindTable.Text, Encoding.UTF8.GetBytes(a.text))).ToArray());

    public static long Crc(byte[] bytes) => Crc32.HashToUInt32(bytes);

    /// <summary>A ".zfp" pack of (entry name without extension, bytes).</summary>
    public static byte[] Pack(params (string name, byte[] bytes)[] files)
    {
        var path = Path.GetTempFileName();
        try
        {
            ZlibFilesPack.GeneratePack(path, files.Select(f => new ZSourceData { name = f.name, data = f.bytes }).ToArray());
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The resource list entry of a bundle served as an LZ4 stream: CRC of the bundle, size of the stream.</summary>
    public static BundleInfo BundleEntry(string name, byte[] bundle, byte[] served, params string[] assets) =>
        new(name, "Art/" + name, Crc(bundle), served.Length, false, assets.Length == 0 ? null : assets, null);

    public static BundleInfo PackageEntry(string name, byte[] pack) => new(name, "Packages/" + name, Crc(pack), pack.Length, false, null, null);

    public static string List(string version, params BundleInfo[] entries)
    {
        var list = new BundleContainer { version = version };
        foreach (var e in entries) list.bundles[e.name] = e;
        return list.ToJson();
    }

    /// <summary>Serves a bundle below "Android/Resources/" of the live tree; its list entry.</summary>
    public static BundleInfo ServeBundle(this LiveContent live, string name, byte[] bundle, params string[] assets)
    {
        var served = Lz4Bytes.Compress(bundle);
        live.Write($"{LiveContent.Version}/Android/Resources/{name}.bnd", served);
        return BundleEntry(name, bundle, served, assets);
    }

    /// <summary>Serves a package below "Android/BasePackage/"; its list entry.</summary>
    public static BundleInfo ServePackage(this LiveContent live, string name, byte[] pack)
    {
        live.Write($"{LiveContent.Version}/Android/BasePackage/{name}.zfp", pack);
        return PackageEntry(name, pack);
    }

    public static void ServeList(this LiveContent live, string folderAndFile, string version, params BundleInfo[] entries) =>
        live.Write($"{LiveContent.Version}/Android/{folderAndFile}", List(version, entries));
}

/// <summary>A live content tree with a Lua state whose scripts drive the resource service, as the game's do.</summary>
public sealed class LuaContent : IAsyncDisposable
{
    public LiveContent Live { get; private set; } = null!;
    public Shell.Lua.LuaManager Lua { get; private set; } = null!;

    public static async Task<LuaContent> StartAsync()
    {
        var content = new LuaContent { Live = await LiveContent.StartAsync() };
        content.Live.WriteVersions();
        content.Live.Initialize();
        content.Lua = Framework.Facade.Instance.AddManager<Shell.Lua.LuaManager>(Framework.Util.LuaManagerName);
        content.Lua.Initialize();
        content.Run("Calls = {} function Note(x) Calls[#Calls + 1] = tostring(x) end");
        return content;
    }

    public string Data => Live.World.Data.path;

    public object?[]? Run(string chunk) => Lua.luaState!.DoString(chunk);

    public string[] Calls()
    {
        using var calls = (LuaBridge.Values.LuaTable)Run("return Calls")![0]!;
        return Enumerable.Range(1, calls.Length).Select(i => calls[i]?.ToString() ?? "").ToArray();
    }

    /// <summary>Runs frames until the Lua expression is true.</summary>
    public void PumpUntil(string expression) => Live.PumpUntil(() => Run("return " + expression)![0] is true);

    public async ValueTask DisposeAsync()
    {
        Lua.Close();
        await Live.DisposeAsync();
    }
}

public static class Wave
{
    /// <summary>A mono 8-bit PCM WAV file of the given samples at 8 kHz.</summary>
    public static byte[] Mono8(params byte[] samples)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + samples.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)1); w.Write(8000); w.Write(8000); w.Write((ushort)1); w.Write((ushort)8);
        w.Write("data"u8); w.Write(samples.Length); w.Write(samples);
        return s.ToArray();
    }
}
