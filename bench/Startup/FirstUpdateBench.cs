/*
 * Compares the client's first update with command-line tools doing the same transfers. Setup
 * writes the scripts, packs and their lists into a tree, starts the server on it, and prepares a
 * curl config with the same files plus LZ4 frame copies of the packs. Before each client
 * iteration, EmptyDataFolder makes a new loop with an UpdateFlow in it; ClientFirstUpdate runs
 * that loop until the flow quits, then checks the outcome. CurlThenLz4 has its own iteration
 * setup, which removes what the tools wrote last time.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServers.Content;
using Engine;
using Engine.Backend.Null;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Formats.Compression;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Bench.Startup;

/// <summary>
/// A first update from an empty data folder, headless on the real loop at its default loading frame rate
/// (frames on demand): the version check, 2,000 scripts of 1 to 20 KiB, then 200 image-pack files of
/// 200 KiB as ".lz4" chunk streams. Against curl fetching the same files one after another over one
/// keep-alive connection, then <c>lz4 -d</c> of the same packs in the LZ4 frame format. Both start cold:
/// a new client and a new curl, each with its own first connection.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MinColumn, MedianColumn]
public class FirstUpdateBench
{
    private const int ScriptCount = 2000, PackCount = 200, PackSize = 200 * 1024;

    private readonly string _folder = Directory.CreateTempSubdirectory("bench-first-update-").FullName;
    private ContentServer _server = null!;
    private string _data = "", _curlConfig = "", _curlOut = "", _framed = "";
    /// <summary>
    /// Made by EmptyDataFolder and disposed by ClientFirstUpdate, so each loop serves a single run.
    /// </summary>
    private MainLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var tree = Path.Combine(_folder, "tree");
        _data = Path.Combine(_folder, "data");
        _curlOut = Path.Combine(_folder, "curl");
        _framed = Path.Combine(_folder, "framed");
        Directory.CreateDirectory(_framed);
        var random = new Random(7);
        var scripts = new StringBuilder();
        // Only scripts and packs are collected; the .dat lists and the version file are left out,
        // so curl fetches 2,200 files.
        var urls = new List<string>();
        for (var i = 0; i < ScriptCount; i++)
        {
            // One hundred scripts share a module folder: script 1999 lands in Module19.
            var relative = $"Lua/Module{i / 100}/Script{i}.lua";
            // The upper bound of Next is exclusive, so the + 1 lets a script reach the full 20,480
            // bytes.
            var body = new byte[random.Next(1024, 20 * 1024 + 1)];
            random.NextBytes(body);
            Write(Path.Combine(tree, "r1/LuaScripts", relative), body);
            scripts.Append(relative).Append('|').Append(ExtensionUtil.MD5(body)).Append('\n');
            urls.Add("r1/LuaScripts/" + relative);
        }
        Write(Path.Combine(tree, "r1/LuaScripts/LuaScripts.dat"), Encoding.UTF8.GetBytes(scripts.ToString()));
        var packs = new StringBuilder();
        for (var i = 0; i < PackCount; i++)
        {
            var relative = $"ETCJmg/pack_{i:D3}.jmg";
            var bytes = new byte[PackSize];
            // Half the pack is random and half one repeated byte, so LZ4 can remove roughly half
            // of it: about 100 of the 200 KiB remain.
            random.NextBytes(bytes.AsSpan(0, PackSize / 2));
            bytes.AsSpan(PackSize / 2).Fill((byte)i);
            var lz4 = Lz4Bytes.Compress(bytes);
            Write(Path.Combine(tree, "r1/ResourcesPacked", relative + ".lz4"), lz4);
            // The hash and the first length describe the unpacked bytes, and the last length the
            // compressed file that is downloaded.
            packs.Append($"{relative}|{ExtensionUtil.MD5(bytes)}|{bytes.Length}|{lz4.Length}\n");
            urls.Add("r1/ResourcesPacked/" + relative + ".lz4");
            // The lz4 command needs its own frame format, so it packs the same bytes again here;
            // the plain copy is deleted to leave only the .lz4 inputs in the folder.
            var plain = Path.Combine(_framed, $"pack_{i:D3}.jmg");
            File.WriteAllBytes(plain, bytes);
            Run("lz4", "-q", "-f", "-9", plain, plain + ".lz4");
            File.Delete(plain);
        }
        Write(Path.Combine(tree, "r1/ResourcesPacked/ETCJmg.dat"), Encoding.UTF8.GetBytes(packs.ToString()));
        Write(Path.Combine(tree, "ResourcePath_ANDROID.dat"), """[{"ExeVer":"1.4","DataVer":"r1"}]"""u8.ToArray());

        _server = new ContentServer(new ContentServerOptions { Root = tree, CertificatesFolder = Path.Combine(_folder, "certs"), Port = 0 });
        _server.StartAsync().GetAwaiter().GetResult();
        CertificateHandler.ConfigureExtraTrustedRoot(_server.RootCertificatePath);
        Application.Configure(new ApplicationOptions(_data));
        new ResourceSettings { HttpPath = _server.BaseUrl }.Apply();

        var config = new StringBuilder();
        // Each relative address doubles as the output path, so curl mirrors the tree under its
        // folder; --create-dirs makes the subfolders.
        foreach (var url in urls) config.Append($"url = \"{_server.BaseUrl}{url}\"\noutput = \"{_curlOut}/{url}\"\n");
        _curlConfig = Path.Combine(_folder, "curl.config");
        File.WriteAllText(_curlConfig, config.ToString());
    }

    /// <summary>
    /// Target limits this setup to the client benchmark, and its deleting and creating stay outside
    /// the measured time.
    /// </summary>
    [IterationSetup(Target = nameof(ClientFirstUpdate))]
    public void EmptyDataFolder()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
        Directory.CreateDirectory(_data);
        _loop = new MainLoop(new NullBackend(), targetFrameRate: 0);
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
        new Node("Flow").AddComponent<UpdateFlow>().loop = _loop;
    }

    [Benchmark]
    public int ClientFirstUpdate()
    {
        // Blocks until UpdateFlow calls Quit, which happens on success and on failure alike, hence
        // the check below.
        _loop.Run();
        _loop.Dispose();
        // pack_199 is the last pack for a PackCount of 200; the name must follow if that count
        // changes.
        if (VeyResourceManager.state != VeyResourceManager.EState.Normal || !File.Exists(Path.Combine(_data, "ETCJmg/pack_199.jmg")))
            throw new InvalidOperationException("the update did not complete");
        return _loop.framesRun;
    }

    [IterationSetup(Target = nameof(CurlThenLz4))]
    public void EmptyCurlFolder()
    {
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, recursive: true);
        // Removes the unpacked results of the previous round and keeps the .lz4 inputs beside
        // them.
        foreach (var file in Directory.GetFiles(_framed, "*.jmg")) File.Delete(file);
    }

    [Benchmark(Baseline = true)]
    public int CurlThenLz4()
    {
        Run("curl", "-s", "--create-dirs", "--cacert", _server.RootCertificatePath, "-K", _curlConfig);
        // Unpacks the prepared frame copies, not the files curl has just fetched, which are in the
        // client's chunk format.
        return Run("lz4", ["-q", "-d", "-m", .. Directory.GetFiles(_framed, "*.lz4")]);
    }

    /// <summary>The start-up steps that matter here, one per frame, then the image update; quits when all is in.</summary>
    private sealed class UpdateFlow : Component
    {
        public MainLoop loop = null!;
        private int _step;

        protected override void Update()
        {
            // A step whose guard is still false matches no case, so the flow waits and asks again
            // next frame. Step 3 needs both flags, so the check and the downloads must have ended.
            switch (_step)
            {
                case 0: VeyResourceManager.Initialize(); _step++; break;
                case 1 when VeyResourceManager.initialized: VeyResourceManager.UpdateLuaScripts(); _step++; break;
                case 2 when VeyResourceManager.luaInitialized: VeyResourceManager.UpdateImagePack(false, ["ETCJmg.dat"]); _step++; break;
                case 3 when VeyResourceManager.checkImageDone && VeyResourceManager.imageDownloadDone: loop.Quit(); break;
            }
            // A state other than Normal ends the loop at any step; otherwise a guard that never
            // came true would keep it running.
            if (VeyResourceManager.state != VeyResourceManager.EState.Normal) loop.Quit();
        }
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Waits for the command to end and throws on a non-zero exit code, so a failed tool can't pass
    /// as a fast result; a normal return is 0.
    /// </summary>
    private static int Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} failed: {process.ExitCode}");
        return process.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server stops before its root folder is deleted, and an IOException during deletion
        // leaves the temporary files behind.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
