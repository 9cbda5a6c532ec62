using System.Collections;
using Shell.Resources;

namespace Shell.Compression;

/// <summary>The resource service's compression jobs, run by the shared compressor.</summary>
public sealed class ResourceDecompressor : IResourceDecompressor
{
    public IEnumerator Unpack(byte[] pack, string dataFolder, List<string> errors)
    {
        CompressManager.dataFolder = dataFolder;
        var job = CompressManager.DataReadAndDecompress(pack);
        while (job.MoveNext()) yield return job.Current;
        errors.AddRange(CompressManager.compressBase.mJobErrors);
    }

    public IEnumerator Decompress(byte[] data, string savePath) => CompressManager.Decompress(data, savePath);

    /// <summary>Drops the shared compressor, whose state a job cut off in the middle may have left half-done.</summary>
    public void Forget() => CompressManager.Dispose();
}
