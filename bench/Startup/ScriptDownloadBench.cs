using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServers.Content;
using Engine.Web;
using Shell.Resources.Utilities;
using Formats.Files;

namespace Bench.Startup;

/// <summary>
/// One 32 MiB script from the local content server into the data folder: the checked download (streamed to
/// a temporary file, MD5 over the file, renamed into place) against the whole body fetched into memory and
/// written out, which is what a download did before. Both on the same warm connection pool.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ScriptDownloadBench
{
    private const int Size = 32 << 20;

    private readonly string _folder = Directory.CreateTempSubdirectory("bench-download-").FullName;
    private ContentServer _server = null!;
    private string _url = "", _md5 = "", _target = "";

    [GlobalSetup]
    public void Setup()
    {
        var tree = Path.Combine(_folder, "tree");
        Directory.CreateDirectory(tree);
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        File.WriteAllBytes(Path.Combine(tree, "big.lua"), body);
        _md5 = ExtensionUtil.MD5(body);
        _target = Path.Combine(_folder, "big.lua");
        _server = new ContentServer(new ContentServerOptions { Root = tree, CertificatesFolder = Path.Combine(_folder, "certs"), Port = 0 });
        _server.StartAsync().GetAwaiter().GetResult();
        CertificateHandler.ConfigureExtraTrustedRoot(_server.RootCertificatePath);
        _url = _server.BaseUrl + "big.lua";
    }

    [Benchmark]
    public string? CheckedStreamedDownload()
    {
        using var download = new ContentDownload(_url, _target, _md5, RMSGlobal.DefaultScriptMaxBytes);
        download.request.Send();
        return download.Install();
    }

    [Benchmark(Baseline = true)]
    public int WholeBodyInMemory()
    {
        using var request = WebRequest.Get(_url);
        request.certificateHandler = new RMSGlobal.WebRequestCert();
        request.Send();
        AtomicFile.Write(_target, request.data);
        return request.data!.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
