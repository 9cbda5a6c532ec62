/*
 * Moves data between plain form and LZ4 chunk streams, either in one call or as a routine that
 * advances one read per step. File output goes through PendingFile, so the target changes only at
 * Commit; an exception before that leaves it as it was. The methods returning bool turn an
 * exception into a logged warning and false, while the array-returning Decompress and the two
 * routines let it reach the caller. The copy loops all borrow CopyBuffer, so none may keep data in
 * it between steps.
 */
using System.Collections;
using System.IO.Compression;
using Engine.Logging;
using Formats.Compression;

namespace Shell.Compression;

/// <summary>The compressor of the system: files and byte arrays to and from LZ4 chunk streams.</summary>
public class LZ4Compress : CompressBase
{
    public override bool Compress(string openFilePath, string saveFilePath)
    {
        try
        {
            using var input = new FileStream(openFilePath, FileMode.Open, FileAccess.Read);
            CompressTo(input, saveFilePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("LZ4Compress Compress failed !! " + saveFilePath + " " + e.Message);
            return false;
        }
    }

    public override bool Compress(byte[] data, string saveFilePath)
    {
        try
        {
            using var input = new MemoryStream(data, writable: false);
            CompressTo(input, saveFilePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("LZ4Compress Compress failed !! " + saveFilePath + " " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Holds the whole decoded result in memory and throws on input that cannot be decoded, unlike
    /// DecompressCheck.
    /// </summary>
    public override byte[] Decompress(byte[] data)
    {
        var buffer = CopyBuffer;
        using var input = OpenMemory(data);
        using var output = new MemoryStream();
        using var chunks = new Lz4ChunkStream(input, CompressionMode.Decompress);
        int n;
        while ((n = chunks.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        return output.ToArray();
    }

    /// <summary>
    /// Decodes and also writes the file: the result is true only after every piece was read and the
    /// target replaced. Null data raises inside the try, so it gives false too.
    /// </summary>
    public override bool DecompressCheck(byte[] data, string saveFilePath)
    {
        try
        {
            var buffer = CopyBuffer;
            using var input = OpenMemory(data);
            using var chunks = new Lz4ChunkStream(input, CompressionMode.Decompress);
            using var output = new PendingFile(saveFilePath);
            int n;
            while ((n = chunks.Read(buffer, 0, buffer.Length)) > 0) output.stream.Write(buffer, 0, n);
            output.Commit();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("LZ4Compress DecompressCheck failed !! " + saveFilePath + " " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Nothing runs until the first MoveNext. The input is opened through a delegate inside the
    /// routine, so a failure to open surfaces from that first step.
    /// </summary>
    public override IEnumerator Decompress(byte[] data, string saveFilePath) =>
        DecompressSteps(() => OpenMemory(data), saveFilePath);

    public override IEnumerator Decompress(string openFilePath, string saveFilePath) =>
        DecompressSteps(() => new FileStream(openFilePath, FileMode.Open, FileAccess.Read), saveFilePath);

    /// <summary>One piece of at most the copy buffer's size per step, so a large file spreads over many frames.</summary>
    private IEnumerator DecompressSteps(Func<Stream> openInput, string saveFilePath)
    {
        Stream? input = null;
        PendingFile? output = null;
        Lz4ChunkStream? chunks = null;
        try
        {
            input = openInput();
            output = new PendingFile(saveFilePath);
            chunks = new Lz4ChunkStream(input, CompressionMode.Decompress);
            while (true)
            {
                // The copy buffer is shared by every job: it is filled and emptied within this one step.
                var buffer = CopyBuffer;
                int n = chunks.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                output.stream.Write(buffer, 0, n);
                // Yields after each piece, the last included: data read in three pieces yields
                // three times, and the fourth MoveNext sees zero and commits. The target is
                // therefore not ready until MoveNext returns false.
                yield return null;
            }
            chunks.Dispose();
            output.Commit();
            input.Dispose();
        }
        finally
        {
            // After a normal end these calls repeat harmlessly, as a committed PendingFile returns
            // at once. After an error they delete the part file. A routine abandoned midway gets
            // here only if its enumerator is disposed.
            chunks?.Dispose();
            output?.Dispose();
            input?.Dispose();
        }
    }

    private void CompressTo(Stream input, string saveFilePath)
    {
        var buffer = CopyBuffer;
        using var output = new PendingFile(saveFilePath);
        // The inner block closes the compressor before Commit, so whatever it writes on closing
        // still reaches the open part file.
        using (var chunks = new Lz4ChunkStream(output.stream, CompressionMode.Compress))
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0) chunks.Write(buffer, 0, n);
        }
        output.Commit();
    }

    // Exposed, so the chunk reader decodes straight from the array.
    private static MemoryStream OpenMemory(byte[] data) => new(data, 0, data.Length, writable: false, publiclyVisible: true);
}
