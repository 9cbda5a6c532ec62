using System.Collections;
using System.IO.Hashing;
using Engine;
using Engine.Logging;
using Formats.Bundles;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

/// <summary>
/// Downloads a batch of packages or bundles one at a time into temporary files of the data folder and
/// installs each, one at a time, while the next one downloads. It has no thread or timer of its own:
/// the flow that uses it polls <see cref="done"/> once per frame. A package is installed only when its
/// download has the listed CRC-32; a bundle only when its decompressed file has it.
/// </summary>
public static class RMSWebLoad
{
    public const int LOADING_LIMIT = 1;
    public const int Max_PreLoadAddSize = 113664;

    private static string errorMsg = "";
    private static string decompressError = "";
    private static CoroutineInfo? decompressCoroutine;
    private static readonly List<RequestState> downloadList = new();
    private static readonly Queue<RequestState> decompressQueue = new();

    /// <summary>Smoothed count of downloaded bytes, never above <see cref="preloadedSize"/>.</summary>
    public static int downloadedSize;
    /// <summary>Sizes of the downloads started so far.</summary>
    public static int preloadedSize;
    /// <summary>Sizes of the downloads queued in this batch.</summary>
    public static int totalDownloadSize;
    public static int decompressedCount;
    /// <summary>Downloads finished, and so queued for installing.</summary>
    public static int totalDecompressCount;
    public static int curWebRequestCount;

    public static bool downloadDone => totalDownloadSize > 0 && downloadList.Count == 0;

    /// <summary>Queues one file; nothing is fetched until <see cref="done"/> is polled.</summary>
    public static void Download(BundleInfo bundleInfo, string loadPath, string savePath, bool isPackage, Action<BundleInfo>? callback)
    {
        totalDownloadSize += (int)bundleInfo.size;
        Log.Info("Add Download : " + bundleInfo.name);
        downloadList.Add(new RequestState(bundleInfo, loadPath, savePath, isPackage, callback));
    }

    /// <summary>
    /// Drives the batch: starts the next download and the next install when the previous ones are over.
    /// True when the batch is over, by success or by failure; a failure leaves its error state and notice.
    /// </summary>
    public static bool done
    {
        get
        {
            if (downloadList.Count > 0 || decompressQueue.Count > 0 || decompressCoroutine is not null)
            {
                if (errorMsg.Length == 0 && decompressError.Length == 0)
                {
                    StartLoad();
                    if (decompressCoroutine is null && decompressQueue.Count > 0)
                        decompressCoroutine = Coroutines.Start(Decompress(decompressQueue.Dequeue()));
                    if (downloadedSize < preloadedSize) downloadedSize = Math.Min(downloadedSize + Max_PreLoadAddSize, preloadedSize);
                    return false;
                }
                if (decompressError.Length > 0)
                {
                    Log.Error(decompressError);
                    decompressError = "";
                    VeyResourceManager.state = VeyResourceManager.EState.DepressError;
                }
                else
                {
                    Log.Error(errorMsg);
                    VeyResourceManager.state = VeyResourceManager.GetErrorState(errorMsg);
                }
            }
            Reset();
            return true;
        }
    }

    /// <summary>A failed batch fails every later one until the service starts again: then its error is forgotten.</summary>
    internal static void ForgetError()
    {
        errorMsg = "";
        decompressError = "";
        Reset();
    }

    /// <summary>Forgets the batch: queued files are dropped and a running install is stopped.</summary>
    public static void Reset()
    {
        downloadList.Clear();
        downloadedSize = 0;
        preloadedSize = 0;
        totalDownloadSize = 0;
        decompressQueue.Clear();
        if (decompressCoroutine is not null)
        {
            decompressCoroutine.Stop();
            // A pack job cut off may keep its half-read state: the next job starts from a clean one.
            VeyResourceManager.decompressor?.Forget();
            decompressCoroutine = null;
        }
        totalDecompressCount = 0;
        curWebRequestCount = 0;
        decompressedCount = 0;
    }

    private static void StartLoad()
    {
        if (downloadList.Count == 0 || curWebRequestCount >= LOADING_LIMIT) return;
        if (GetLoadingPatch() is not { } next) return;
        curWebRequestCount++;
        Coroutines.Start(LoadingData(next));
    }

    private static RequestState? GetLoadingPatch()
    {
        var next = downloadList.FirstOrDefault(r => !r.isDownload);
        if (next is not null) next.isDownload = true;
        return next;
    }

    /// <summary>Downloads one file whole to its temporary file, held to its listed size; a package must have its listed CRC.</summary>
    private static IEnumerator LoadingData(RequestState requestState)
    {
        Log.Info("Start Download : " + requestState.loadPath);
        preloadedSize += (int)requestState.bundleInfo.size;
        var info = requestState.bundleInfo;
        Func<Stream, string?> verify = requestState.isPackage ? file => CrcDiffers(file, info.crc) : _ => null;
        using var download = new ContentDownload(requestState.loadPath, requestState.savePath, verify, Math.Max(info.size, 0));
        yield return download.Send();
        if (download.Install() is { } failure)
        {
            // Only the first error counts: the batch fails at the next poll.
            if (errorMsg.Length == 0) errorMsg = requestState.loadPath + " : " + failure;
            yield break;
        }
        if (downloadedSize < preloadedSize) downloadedSize = preloadedSize;
        yield return null;
        downloadList.Remove(requestState);
        totalDecompressCount++;
        curWebRequestCount--;
        decompressQueue.Enqueue(requestState);
    }

    /// <summary>
    /// Installs one downloaded file: a package is unpacked into the data folder; a bundle is decompressed
    /// beside its place and moved there only when it has the listed CRC. Any failure ends the batch in
    /// the decompression error state, and the entry's callback, which records it in the list, does not run.
    /// </summary>
    public static IEnumerator Decompress(RequestState requestState)
    {
        var info = requestState.bundleInfo;
        var failure = "";
        var bytes = Guarded<byte[]>(() => File.ReadAllBytes(requestState.savePath), ref failure) ?? [];
        var decompressor = VeyResourceManager.decompressor;
        if (decompressor is null && failure.Length == 0) failure = "no decompressor is installed";
        if (failure.Length == 0 && requestState.isPackage)
        {
            var errors = new List<string>();
            var job = decompressor!.Unpack(bytes, Application.dataFolder, errors);
            while (Step(job, ref failure)) yield return job.Current;
            if (failure.Length == 0 && errors.Count > 0) failure = string.Join("; ", errors);
        }
        else if (failure.Length == 0)
        {
            var target = VeyResourceManager.GetResourceLocalPath(info.name + RMSGlobal.RESOURCES_EXTENSION);
            var unverified = target + ".new";
            var job = decompressor!.Decompress(bytes, unverified);
            while (Step(job, ref failure)) yield return job.Current;
            if (failure.Length == 0) Guarded<string>(() => InstallVerified(unverified, target, info.crc), ref failure);
            Guarded<string>(() => Delete(unverified), ref failure);
        }
        Guarded<string>(() => Delete(requestState.savePath), ref failure);
        if (failure.Length > 0)
        {
            decompressError = "Decompress Fail !! " + info.name + " : " + failure;
            yield break;
        }
        Log.Info("Decompress Done : " + info.name);
        decompressCoroutine = null;
        decompressedCount++;
        requestState.callback?.Invoke(info);
    }

    /// <summary>Moves the decompressed bundle into place when it has the listed CRC; otherwise says why not.</summary>
    private static string? InstallVerified(string unverified, string target, long crc)
    {
        string? refused;
        using (var file = File.OpenRead(unverified)) refused = CrcDiffers(file, crc);
        if (refused is null) File.Move(unverified, target, overwrite: true);
        return refused;
    }

    private static string? Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        return null;
    }

    /// <summary>Runs a file operation; its error text, or the refusal it returns, goes to <paramref name="failure"/> when none is there yet.</summary>
    private static T? Guarded<T>(Func<T?> operation, ref string failure) where T : class
    {
        try
        {
            var result = operation();
            if (result is string refused && failure.Length == 0) failure = refused;
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failure.Length == 0) failure = e.Message;
            return null;
        }
    }

    /// <summary>One step of an install job; false at its end or at its error, whose text goes to <paramref name="failure"/>.</summary>
    private static bool Step(IEnumerator job, ref string failure)
    {
        try { return job.MoveNext(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            failure = e.Message;
            return false;
        }
    }

    private static string? CrcDiffers(Stream file, long listed)
    {
        var crc = new Crc32();
        crc.Append(file);
        var actual = (long)crc.GetCurrentHashAsUInt32();
        return actual == listed ? null : $"CRC {actual} differs from the listed {listed}";
    }
}
