/*
 * Measures a start in which no script has changed, with an md5sum process over the same files as
 * the baseline. Setup writes identical scripts into a served tree and a data folder, starts the
 * server, and only then configures the engine, which needs the server's address and certificate.
 * The server, driver and manager component are shared by all iterations, so the timed method only
 * requests each stage and steps frames until its flag is set.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServers.Content;
using Engine;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Bench.Startup;

/// <summary>
/// Start-up with a warm data folder: 2,000 scripts already current. From <c>Initialize</c> (version check
/// against the local content server) through the script update until <c>luaInitialized</c>, against
/// md5sum hashing the same files.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class WarmStartBench
{
    private const int ScriptCount = 2000;

    private readonly string _folder = Directory.CreateTempSubdirectory("bench-startup-").FullName;
    private ContentServer _server = null!;
    private HeadlessDriver _driver = null!;
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        var tree = Path.Combine(_folder, "tree");
        var data = Path.Combine(_folder, "data");
        var list = new StringBuilder();
        var random = new Random(7);
        var files = new List<string>();
        for (var i = 0; i < ScriptCount; i++)
        {
            // Integer division puts 100 scripts in a folder: script 250 goes to
            // Lua/Module2/Script250.lua.
            var relative = $"Lua/Module{i / 100}/Script{i}.lua";
            var body = new byte[random.Next(1000, 5000)];
            random.NextBytes(body);
            // Both copies get the same bytes, so the MD5 listed below also matches the file in the
            // data folder.
            foreach (var root in new[] { Path.Combine(tree, "r1/LuaScripts"), data })
            {
                var path = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, body);
            }
            files.Add(Path.Combine(data, relative));
            list.Append(relative).Append('|').Append(ExtensionUtil.MD5(body)).Append('\n');
        }
        _files = files.ToArray();
        File.WriteAllText(Path.Combine(tree, "r1/LuaScripts/LuaScripts.dat"), list.ToString());
        File.WriteAllText(Path.Combine(tree, "ResourcePath_ANDROID.dat"), """[{"ExeVer":"1.4","DataVer":"r1"}]""");

        // Port 0 lets the system pick a free port, so BaseUrl is read only after the start.
        _server = new ContentServer(new ContentServerOptions { Root = tree, CertificatesFolder = Path.Combine(_folder, "certs"), Port = 0 });
        _server.StartAsync().GetAwaiter().GetResult();
        CertificateHandler.ConfigureExtraTrustedRoot(_server.RootCertificatePath);
        Application.Configure(new ApplicationOptions(data));
        new ResourceSettings { HttpPath = _server.BaseUrl }.Apply();
        _driver = new HeadlessDriver();
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
    }

    [Benchmark]
    public bool InitializeToLuaInitialized()
    {
        VeyResourceManager.Initialize();
        StepUntil(() => VeyResourceManager.initialized);    // the version check runs while frames go on
        VeyResourceManager.UpdateLuaScripts();
        StepUntil(() => VeyResourceManager.luaInitialized);
        return VeyResourceManager.initialized;
    }

    /// <summary>
    /// Tests before stepping, so a condition that already holds costs no frame. The yield gives
    /// waiting threads a turn, among them those of the content server in this process.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        while (!done())
        {
            _driver.Step();
            Thread.Yield();
        }
    }

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var file in _files) start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        // Drained before waiting: 2,000 lines of 32 hex digits plus a path exceed a usual 64 KiB
        // pipe buffer, and md5sum would block on a full one while this process waited for its
        // exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _driver.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the finished run.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
