using System.Text;
using Formats.Compression;
using Framework;
using LuaBridge.Values;
using Shell.Lua;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>
/// The real content server with "ResourcesPacked/" lists written as the content build writes them, and a
/// real Lua state through which the tests start the data and image-pack updates.
/// </summary>
public sealed class PackedContent : IAsyncDisposable
{
    public const string Packed = LiveContent.Version + "/ResourcesPacked/";

    public LiveContent Live { get; private set; } = null!;
    public LuaManager Lua { get; private set; } = null!;

    public string Data => Live.World.Data.path;

    public static async Task<PackedContent> StartAsync()
    {
        var content = new PackedContent { Live = await LiveContent.StartAsync() };
        content.Live.WriteVersions();
        content.Live.Initialize();
        Assert.True(Shell.Resources.VeyResourceManager.initialized);
        content.Lua = Facade.Instance.AddManager<LuaManager>(Util.LuaManagerName);
        content.Lua.Initialize();
        return content;
    }

    /// <summary>A compressed list: each file as path.lz4, lines "path|MD5|size|compressed size". Returns the compressed bytes by path.</summary>
    public Dictionary<string, byte[]> WriteImageList(string list, params (string path, byte[] bytes)[] files)
    {
        var text = new StringBuilder();
        var compressed = new Dictionary<string, byte[]>();
        foreach (var (path, bytes) in files)
        {
            var lz4 = Lz4Bytes.Compress(bytes);
            compressed[path] = lz4;
            Live.Write(Packed + path + ".lz4", lz4);
            text.Append($"{path}|{ExtensionUtil.MD5(bytes)}|{bytes.Length}|{lz4.Length}\n");
        }
        Live.Write(Packed + list, text.ToString());
        return compressed;
    }

    /// <summary>A data list: each file as it is, lines "path|MD5|size".</summary>
    public void WriteDataList(string list, params (string path, string body)[] files)
    {
        var text = new StringBuilder();
        foreach (var (path, body) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            Live.Write(Packed + path, bytes);
            text.Append($"{path}|{ExtensionUtil.MD5(bytes)}|{bytes.Length}\n");
        }
        Live.Write(Packed + list, text.ToString());
    }

    public string Local(string path) => Path.Combine(Data, path);

    public object? Eval(string expression) => Lua.luaState!.DoString("return " + expression)![0];

    public void Run(string chunk) => Lua.luaState!.DoString(chunk);

    /// <summary>Starts the image update from Lua and runs frames until its downloads are over or a notice shows.</summary>
    public void UpdateImages(bool checkSize, params string[] lists)
    {
        Run($"VeyResourceManager.UpdateImagePack({(checkSize ? "true" : "false")}, {{{string.Join(", ", lists.Select(l => $"'{l}'"))}}})");
        Live.PumpUntil(() => true.Equals(Eval("VeyResourceManager.imageDownloadDone")) || Live.World.NoticeOpen);
        Live.Pump(2);
    }

    public void UpdateData(bool checkSize, params string[] lists)
    {
        Run($"VeyResourceManager.UpdateDataPacked({(checkSize ? "true" : "false")}, {{{string.Join(", ", lists.Select(l => $"'{l}'"))}}})");
        Live.PumpUntil(() => true.Equals(Eval("VeyResourceManager.dataDownloadDone")) || Live.World.NoticeOpen);
        Live.Pump(2);
    }

    /// <summary>Files that only a running or interrupted install leaves.</summary>
    public string[] LeftOvers() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".lz4") || f.EndsWith(".unpack") || f.EndsWith(".tmp") || f.EndsWith(ContentDownload.TemporarySuffix))
            .ToArray();

    public string[] Requested(string suffix = ".lz4") =>
        Live.Requested.Where(p => p.EndsWith(suffix)).Select(p => p[Packed.Length..]).ToArray();

    public async ValueTask DisposeAsync()
    {
        Shell.Resources.RMSPackedLoad.PackedDataReset();
        Lua.Close();
        await Live.DisposeAsync();
    }
}
