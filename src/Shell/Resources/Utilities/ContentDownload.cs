using System.Security.Cryptography;
using Engine.Web;
using Formats.Files;

namespace Shell.Resources.Utilities;

/// <summary>
/// One file from the content server: streamed to a temporary file beside its final path (made new, so a
/// planted link is never followed), held to a size cap, and renamed into place only when the request
/// ended as a complete 200 answer and the file's MD5 (or, where only that is listed, its length) is the listed one. The installed file stays as it
/// was until then. Yield the <see cref="request"/> in a task, then call <see cref="Install"/>.
/// </summary>
public sealed class ContentDownload : IDisposable
{
    public const string TemporarySuffix = ".download";

    private readonly string _finalPath;
    private readonly Func<Stream, string?> _verify;

    /// <param name="finalPath">a checked path of the data folder</param>
    /// <param name="md5">the listed MD5, 32 upper-case hexadecimal digits; null when only the length is listed</param>
    /// <param name="length">the listed length in bytes, when the list gives one</param>
    public ContentDownload(string url, string finalPath, string? md5, long maxBytes, long? length = null)
        : this(url, finalPath, file => Differs(file, md5, length), maxBytes)
    {
    }

    /// <param name="verify">reads the downloaded file: null when it is the listed one, else why not</param>
    public ContentDownload(string url, string finalPath, Func<Stream, string?> verify, long maxBytes)
    {
        _finalPath = finalPath;
        _verify = verify;
        request = WebRequest.Get(url);
        request.certificateHandler = new RMSGlobal.WebRequestCert();
        request.maxBytes = maxBytes;
        request.bodyFile = finalPath + TemporarySuffix;
    }

    public WebRequest request { get; }

    /// <summary>Bytes installed by <see cref="Install"/>.</summary>
    public long length { get; private set; }

    /// <summary>Starts the download; yield the result in a task.</summary>
    public WebRequest Send() => request.SendWebRequest();

    /// <summary>
    /// After the request is done: null when the file is in place, otherwise why not. A write failure's
    /// text is the file system's (a full disk reads "Disk full"), so that the caller can tell it from a download failure.
    /// </summary>
    public string? Install()
    {
        if (!request.isDone) throw new InvalidOperationException("the download has not ended");
        if (request.result != WebRequestResult.Success) return AtomicFile.DescribeWriteError(request.error);
        var temporary = request.bodyFile!;
        try
        {
            string? refused;
            using (var file = File.OpenRead(temporary))
            {
                length = file.Length;
                refused = _verify(file);
            }
            if (refused is not null) return refused;
            File.Move(temporary, _finalPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AtomicFile.DescribeWriteError(e.Message);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static string? Differs(Stream file, string? listedMd5, long? listedLength)
    {
        if (listedLength is { } listed && file.Length != listed) return $"length {file.Length} differs from the listed {listed}";
        if (listedMd5 is null) return null;
        var md5 = Convert.ToHexString(MD5.HashData(file));
        return md5 == listedMd5 ? null : $"MD5 {md5} differs from the listed {listedMd5}";
    }

    public void Dispose() => request.Dispose();
}
