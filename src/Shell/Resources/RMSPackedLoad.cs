using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Engine.Routines;
using Formats.Compression;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

/// <summary>
/// Downloads the packed files of the image-pack lists, one at a time, each as a temporary ".lz4" file beside
/// its final place, and decompresses one file while the next downloads. It has no thread or timer: the
/// image-pack update polls <see cref="packedDownloadDone"/> once per frame and each poll starts the next step.
/// A final file is decompressed to a temporary name and renamed into place only when its MD5 and length
/// are the listed ones; only then is its line appended to the local record, so a record never names a
/// file that differs from its list, and an interrupted run leaves at most a temporary file.
/// </summary>
public static class RMSPackedLoad
{
    public const int Max_WebRequestCount = 1;
    public const int Max_PreLoadAddSize = 113664;
    /// <summary>The most bytes one decompression step writes, so a large file spreads over frames.</summary>
    private const int DecompressStepBytes = 1_000_000;
    public const string UnpackSuffix = ".unpack";
    /// <summary>Installed bytes after which the shared memory clean-up runs.</summary>
    public const int CleanUpAfterBytes = 16 << 20;

    // One decompression runs at a time, and each step fills and empties the buffer: one is enough. Made by
    // the first decompression of a batch and dropped with the batch, so that an idle client does not keep it.
    private static byte[]? decompressBuffer;

    private static CoroutineInfo? decompressCoroutine;
    private static readonly List<PackedRequestState> downloadList = new();
    private static readonly Queue<PackedResourceInfo?> drepressQueue = new();
    private static string errorMsg = "";
    private static int curWebRequestCount;
    private static long uncleanedBytes;

    public static int downloadedSize;
    public static int preloadedSize;
    public static int totalDownloadSize;
    public static int decompressedCount;
    public static int totalDecompressCount;

    /// <summary>Queues a download; nothing is fetched until <see cref="packedDownloadDone"/> is polled.</summary>
    public static void Download(PackedResourceInfo packedResourceInfo, string loadPath)
    {
        totalDownloadSize += packedResourceInfo.size;
        downloadList.Add(new PackedRequestState(packedResourceInfo, loadPath));
    }

    /// <summary>Queues a file whose temporary ".lz4" file is complete for decompression.</summary>
    public static void Drepress(PackedResourceInfo? packedResourceInfo)
    {
        totalDecompressCount++;
        drepressQueue.Enqueue(packedResourceInfo);
    }

    /// <summary>Drives the batch, one step per poll; true once it is over, by success or failure.</summary>
    public static bool packedDownloadDone
    {
        get
        {
            if (downloadList.Count == 0 && drepressQueue.Count == 0 && decompressCoroutine is null)
            {
                PackedDataReset();
                return true;
            }
            if (errorMsg.Length == 0)
            {
                if (downloadList.Count > 0 && curWebRequestCount <= 0 && downloadList.Find(r => !r.isDownload) is { } next)
                    StartDownload(next);
                if (decompressCoroutine is null && drepressQueue.Count > 0)
                {
                    if (drepressQueue.Dequeue() is not { } info)
                    {
                        VeyResourceManager.state = VeyResourceManager.EState.DepressError;
                        PackedDataReset();
                        return true;
                    }
                    decompressCoroutine = Coroutines.Start(DecompressPacked(info));
                }
                if (downloadedSize < preloadedSize) downloadedSize = Math.Min(downloadedSize + Max_PreLoadAddSize, preloadedSize);
                return false;
            }
            Log.Error(errorMsg);
            VeyResourceManager.state = VeyResourceManager.GetErrorState(errorMsg);
            PackedDataReset();
            return true;
        }
    }

    /// <summary>
    /// True when the queued downloads are installed, or when the check found nothing to download. A file
    /// still waiting for decompression keeps it false, so that the last file is in place when it turns true.
    /// </summary>
    public static bool downloadDone =>
        (totalDownloadSize > 0 && downloadList.Count == 0 && drepressQueue.Count == 0 && decompressCoroutine is null)
        || (VeyResourceManager.checkImageDone && totalDownloadSize == 0 && downloadList.Count == 0);

    /// <summary>Clears the batch; a failure's text stays, so later batches fail at their first poll.</summary>
    public static void PackedDataReset()
    {
        foreach (var request in downloadList) request.Clear();
        downloadList.Clear();
        downloadedSize = 0;
        preloadedSize = 0;
        totalDownloadSize = 0;
        drepressQueue.Clear();
        if (decompressCoroutine is not null) Coroutines.StopCoroutine(decompressCoroutine);
        decompressCoroutine = null;
        decompressedCount = 0;
        totalDecompressCount = 0;
        decompressBuffer = null;
    }

    /// <summary>Forgets a failure too: a fresh start of the loader, as at application start.</summary>
    internal static void ResetForStart()
    {
        PackedDataReset();
        errorMsg = "";
        curWebRequestCount = 0;
    }

    private static void StartDownload(PackedRequestState requestState)
    {
        Log.Info("Download Start : " + requestState.loadPath);
        requestState.isDownload = true;
        curWebRequestCount++;
        Coroutines.Start(LoadingData(requestState));
    }

    private static IEnumerator LoadingData(PackedRequestState requestState)
    {
        var info = requestState.packedResourceInfo;
        Log.Info("Start Download : " + requestState.loadPath);
        preloadedSize += info.size;
        var download = new ContentDownload(requestState.loadPath, info.loadSavePath, null, info.size, info.size);
        requestState.download = download;
        yield return download.Send();
        if (requestState.download != download) yield break;   // the batch was reset meanwhile
        if (download.Install() is { } failure)
        {
            if (errorMsg.Length == 0) errorMsg = requestState.loadPath + " : " + failure;
            requestState.Clear();
            yield break;
        }
        if (downloadedSize < preloadedSize) downloadedSize = preloadedSize;
        requestState.Clear();
        downloadList.Remove(requestState);
        Drepress(info);
        curWebRequestCount--;
        FrameWake.Request();
    }

    /// <summary>
    /// Decompresses the temporary ".lz4" file to a temporary name, at most a million bytes per step,
    /// hashing as it writes; renames it into place only when MD5 and length are the listed ones.
    /// </summary>
    private static IEnumerator DecompressPacked(PackedResourceInfo packedResourceInfo)
    {
        var unpacked = packedResourceInfo.depressSavePath + UnpackSuffix;
        var buffer = decompressBuffer ??= new byte[DecompressStepBytes];
        string? failure = null;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long written = 0;
        FileStream? input = null;
        Lz4ChunkStream? chunks = null;
        FileStream? output = null;
        try
        {
            try
            {
                input = File.OpenRead(packedResourceInfo.loadSavePath);
                chunks = new Lz4ChunkStream(input, CompressionMode.Decompress);
                File.Delete(unpacked);
                output = new FileStream(unpacked, FileMode.CreateNew, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                failure = e.Message;
            }
            while (failure is null)
            {
                int n;
                try
                {
                    n = chunks!.Read(buffer, 0, buffer.Length);
                    if (n == 0) break;
                    written += n;
                    if (written > packedResourceInfo.depressSize) throw new InvalidDataException($"longer than the listed {packedResourceInfo.depressSize} bytes");
                    output!.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    failure = e.Message;
                    break;
                }
                FrameWake.Request();
                yield return null;
            }
            chunks?.Dispose();
            chunks = null;
            input = null;
            output?.Dispose();
            output = null;
            if (failure is null) failure = Install(packedResourceInfo, unpacked, Convert.ToHexString(md5.GetHashAndReset()), written);
        }
        finally
        {
            chunks?.Dispose();
            input?.Dispose();
            output?.Dispose();
            DeleteQuietly(unpacked);
        }

        if (failure is not null)
        {
            // A temporary file that does not give the listed file is of no use to the next run either.
            DeleteQuietly(packedResourceInfo.loadSavePath);
            Log.Error($"Decompress failed : {packedResourceInfo.depressSavePath} : {failure}");
            if (errorMsg.Length == 0) errorMsg = failure.StartsWith("MD5 ", StringComparison.Ordinal) ? failure : "Disk full";
            yield break;
        }
        Log.Info("Decompress Done : " + packedResourceInfo.depressSavePath);
        decompressedCount++;
        // The clean-up (a full collection, unused assets, the Lua heap) costs milliseconds: it runs once
        // some megabytes have been installed, and after the batch's last file.
        uncleanedBytes += packedResourceInfo.depressSize;
        if (uncleanedBytes >= CleanUpAfterBytes || (downloadList.Count == 0 && drepressQueue.Count == 0))
        {
            uncleanedBytes = 0;
            VeyResourceManager.ClearSharedMemory();
        }
        decompressCoroutine = null;
        FrameWake.Request();
    }

    /// <summary>Null when the file is in place and recorded, otherwise why not.</summary>
    private static string? Install(PackedResourceInfo info, string unpacked, string md5, long length)
    {
        if (length != info.depressSize) return $"length {length} differs from the listed {info.depressSize} : {info.fileName}";
        if (md5 != info.md5) return $"MD5 {md5} differs from the listed {info.md5} : {info.fileName}";
        try
        {
            File.Move(unpacked, info.depressSavePath, overwrite: true);
            File.Delete(info.loadSavePath);
            WriteTxtData(info, md5);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Appends "path|MD5" to the list's local record. A line cut short by an interrupted earlier append is
    /// ended first, so the new line stands on its own.
    /// </summary>
    private static void WriteTxtData(PackedResourceInfo packedResourceInfo, string md5)
    {
        var record = VeyResourceManager.GetResourceLocalPath(packedResourceInfo.txtName);
        using var file = new FileStream(record, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        var line = packedResourceInfo.fileName + "|" + md5 + Environment.NewLine;
        if (file.Length > 0)
        {
            file.Seek(-1, SeekOrigin.End);
            if (file.ReadByte() != '\n') line = Environment.NewLine + line;
        }
        file.Seek(0, SeekOrigin.End);
        file.Write(Encoding.UTF8.GetBytes(line));
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Not deleted : {path} : {e.Message}"); }
    }
}
