using System.Collections;
using System.Text;
using System.Buffers;
using Engine.Logging;
using Engine.Web;
using Shell.Resources.Utilities;
using Formats.Signing;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>What a fetch of a version file or list brought: its text, or the notice its failure shows.</summary>
    private sealed class FetchedList
    {
        public string text = "";
        public string? notice;
        /// <summary>The list came, but its signature was missing or bad: the server's content is not ours.</summary>
        public bool refused;
    }

    /// <summary>
    /// Fetches a version file or list below the server's base URL (<paramref name="relative"/>, "/" between
    /// folders), held to the list size cap. With a content public key set, its signature file must be there
    /// and good for this name and these bytes, or the fetch fails with the pack notice. A failed request
    /// gives <paramref name="requestNotice"/>.
    /// </summary>
    private static IEnumerator FetchList(string relative, string requestNotice, FetchedList into, string? extraLogLine = null)
    {
        var url = RMSGlobal.HTTP_PATH + relative + TimeStampSuffix;
        byte[] bytes;
        using (var request = ContentRequest(url, RMSGlobal.LIST_MAX_BYTES))
        {
            Log.Info("Load " + url);
            if (extraLogLine is not null) Log.Info(extraLogLine);
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                Log.Error(url + " : " + request.error);
                into.notice = requestNotice;
                yield break;
            }
            bytes = request.data ?? [];
        }
        if (RMSGlobal.CONTENT_PUBLIC_KEY is { } key)
        {
            var signatureUrl = RMSGlobal.HTTP_PATH + relative + ContentSignature.Extension + TimeStampSuffix;
            using var signature = ContentRequest(signatureUrl, ContentSignature.SignatureSize);
            yield return signature.SendWebRequest();
            if (signature.result != WebRequestResult.Success)
            {
                Log.Error($"Signature missing : {signatureUrl} : {signature.error}");
                into.notice = ERRORTEXT_CONTENT_PACK;
                into.refused = true;
                yield break;
            }
            if (!ContentSignature.Verify(key, relative, bytes, signature.data))
            {
                Log.Error("Signature refused : " + url);
                into.notice = ERRORTEXT_CONTENT_PACK;
                into.refused = true;
                yield break;
            }
        }
        into.text = new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>
    /// Whether a server-given path part (a resource version, a segment of a list path) is one plain name:
    /// letters, digits, dots, dashes and underscores, not only dots. Anything else could change what a URL
    /// or a path names ("#", "?", "%", "/", "..").
    /// </summary>
    private static bool IsPlainSegment(ReadOnlySpan<char> segment) =>
        !segment.IsEmpty && !segment.ContainsAnyExcept(PlainChars) && segment.ContainsAnyExcept('.');

    /// <summary>A list path: plain segments joined by "/".</summary>
    private static bool IsListPath(string path)
    {
        foreach (var segment in path.AsSpan().Split('/'))
            if (!IsPlainSegment(path.AsSpan()[segment])) return false;
        return true;
    }

    /// <summary>As <see cref="IsListPath(string)"/>, for a path in UTF-8 as a cache holds it.</summary>
    private static bool IsListPath(ReadOnlySpan<byte> path)
    {
        foreach (var segment in path.Split((byte)'/'))
            if (!IsPlainSegment(path[segment])) return false;
        return true;
    }

    private static bool IsPlainSegment(ReadOnlySpan<byte> segment) =>
        !segment.IsEmpty && !segment.ContainsAnyExcept(PlainBytes) && segment.ContainsAnyExcept((byte)'.');

    private const string PlainCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789._-";
    private static readonly SearchValues<char> PlainChars = SearchValues.Create(PlainCharacters);
    private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(Encoding.ASCII.GetBytes(PlainCharacters));

    /// <summary>A GET to the content server carrying the certificate handler, held to <paramref name="maxBytes"/>.</summary>
    private static WebRequest ContentRequest(string url, long maxBytes)
    {
        var request = WebRequest.Get(url);
        request.certificateHandler = new WebRequestCert();
        request.maxBytes = maxBytes;
        return request;
    }
}
