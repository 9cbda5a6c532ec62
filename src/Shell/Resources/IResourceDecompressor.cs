using System.Collections;

namespace Shell.Resources;

/// <summary>
/// The compression jobs the resource service runs, given to it by the host (the compression subsystem
/// builds on this one, so the service only knows this seam). Each routine runs as part of a task.
/// </summary>
public interface IResourceDecompressor
{
    /// <summary>Unpacks every entry of a whole files pack into <paramref name="dataFolder"/>; the errors that ended entries go to <paramref name="errors"/>.</summary>
    IEnumerator Unpack(byte[] pack, string dataFolder, List<string> errors);

    /// <summary>Decompresses an LZ4 chunk stream held in memory into a file, a piece per step; an error ends the routine.</summary>
    IEnumerator Decompress(byte[] data, string savePath);

    /// <summary>Forgets what a job cut off in the middle left half-done.</summary>
    void Forget();
}
