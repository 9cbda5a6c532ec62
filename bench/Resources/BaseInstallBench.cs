using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Resources;

/// <summary>
/// A base install of 50 MiB in 20 packages from an empty data folder (lists, downloads one at a time,
/// CRC checks, unpacking, list writes) against curl fetching the same package files over one connection.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BaseInstallBench
{
    private PackageContent _content = null!;
    private string _curlOut = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = new PackageContent(packages: 20, assetsPerBundle: 10, assetBytes: (50 << 20) / 200);
        _curlOut = Path.Combine(_content.Folder, "curl");
        Directory.CreateDirectory(_curlOut);
    }

    [IterationSetup]
    public void Empty()
    {
        _content.ClearData();
        foreach (var file in Directory.GetFiles(_curlOut)) File.Delete(file);
    }

    [Benchmark]
    public void InstallFromEmpty() => _content.Install();

    [Benchmark(Baseline = true)]
    public int CurlOneConnection()
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "-sS", "--fail", "--cacert", _content.Server.RootCertificatePath }) start.ArgumentList.Add(a);
        for (var i = 0; i < _content.PackageUrls.Count; i++)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(_curlOut, $"p{i}.zfp"));
            start.ArgumentList.Add(_content.PackageUrls[i]);
        }
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException(curl.StandardError.ReadToEnd());
        return curl.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();
}
