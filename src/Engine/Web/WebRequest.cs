using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Web;

/// <summary>
/// One web request. Create it with a factory (<see cref="Get"/>, <see cref="Post(string, byte[], string)"/>,
/// <see cref="PostForm"/>, <see cref="GetTexture"/>, <see cref="GetBundle"/>), optionally attach a
/// <see cref="certificateHandler"/> and headers, then either start it with <see cref="SendWebRequest"/>
/// and poll <see cref="isDone"/> once per frame, or call <see cref="Send"/> to wait inside the call.
/// The work runs on the thread pool; results are readable from any thread once <see cref="isDone"/> is true.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private readonly HttpContent? _body;
    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private volatile bool _done;
    private long _received;
    private long _expected = -1;
    private WebRequestResult _result;
    private string _error = "";
    private long _responseCode;
    private byte[]? _data;
    private HttpResponseHeaders? _responseHeaders;
    private HttpContentHeaders? _contentHeaders;
    private string? _text;
    private object? _content;
    private bool _decoded;

    private WebRequest(string url, HttpMethod method, WebRequestKind kind, HttpContent? body)
    {
        this.url = url;
        this.method = method.Method;
        this.kind = kind;
        _body = body;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, WebRequestKind.Data, null);
    public static WebRequest GetTexture(string url) => new(url, HttpMethod.Get, WebRequestKind.Texture, null);
    public static WebRequest GetBundle(string url) => new(url, HttpMethod.Get, WebRequestKind.Bundle, null);

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new(url, HttpMethod.Post, WebRequestKind.Data, content);
    }

    public static WebRequest Post(string url, string body, string contentType) =>
        Post(url, new UTF8Encoding(false).GetBytes(body), contentType);

    public static WebRequest PostForm(string url, MultipartForm form) =>
        new(url, HttpMethod.Post, WebRequestKind.Data, form.ToContent());

    public string url { get; }
    public string method { get; }
    public WebRequestKind kind { get; }

    /// <summary>Decides on the server's certificate; without one the platform's standard validation applies.</summary>
    public CertificateHandler? certificateHandler { get; set; }

    public override bool isDone => _done;

    public override float progress
    {
        get
        {
            if (_done) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Min(0.99f, (float)Interlocked.Read(ref _received) / expected) : 0f;
        }
    }

    public WebRequestResult result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>Empty unless the request failed.</summary>
    public string error => _done ? _error : "";

    /// <summary>The HTTP status; 200 for a file read; 0 when no answer came.</summary>
    public long responseCode => _done ? _responseCode : 0;

    public bool isNetworkError => result == WebRequestResult.ConnectionError;
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>The downloaded bytes (also the body of an error answer); null before the end or when nothing came.</summary>
    public byte[]? data => _done ? _data : null;

    /// <summary>The downloaded bytes as UTF-8 text, a leading byte-order mark dropped; empty when nothing came.</summary>
    public string text
    {
        get
        {
            if (!_done || _data == null) return "";
            return _text ??= new UTF8Encoding(false).GetString(_data).TrimStart('\uFEFF');
        }
    }

    /// <summary>The most bytes the body may have; a longer one (announced or arriving) fails the request.</summary>
    public long maxBytes { get; set; } = long.MaxValue;

    /// <summary>
    /// Streams the body into this file instead of memory (<see cref="data"/> stays null). The file is made
    /// new, never opened through a link, and removed when the request fails.
    /// </summary>
    public string? bodyFile { get; set; }

    /// <summary>Decodes this request's bytes instead of the decoder registered for its kind.</summary>
    public Func<byte[], object>? decoder { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        if (_task != null) throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add((name, value));
    }

    public string? GetResponseHeader(string name)
    {
        if (!_done) return null;
        if (_responseHeaders != null && _responseHeaders.TryGetValues(name, out var values)) return string.Join(", ", values);
        if (_contentHeaders != null && _contentHeaders.TryGetValues(name, out var contentValues)) return string.Join(", ", contentValues);
        return null;
    }

    /// <summary>Starts the request in the background and returns it, to be polled or waited on.</summary>
    public WebRequest SendWebRequest()
    {
        if (_task != null) throw new InvalidOperationException("a web request is sent only once");
        _task = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Sends the request and returns when it is done, without giving the frame back.</summary>
    public WebRequest Send()
    {
        if (_task == null) SendWebRequest();
        _task!.Wait();
        return this;
    }

    /// <summary>Stops the request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        if (_task == null && !_done) Finish(WebRequestResult.ConnectionError, "Request aborted", 0);
    }

    /// <summary>
    /// The decoded object of a texture or bundle download, by the decoder registered for its kind; null
    /// while running or after a failure. A decoder that throws turns the result into DataProcessingError.
    /// </summary>
    public T? GetContent<T>() where T : class
    {
        if (kind == WebRequestKind.Data) throw new InvalidOperationException("a data request has no decoded content");
        if (!_done || _result != WebRequestResult.Success) return null;
        if (!_decoded)
        {
            var decode = decoder ?? DownloadDecoders.For(kind)
                ?? throw new InvalidOperationException($"no decoder registered for {kind} downloads");
            _decoded = true;
            try { _content = decode(_data ?? []); }
            catch (Exception e)
            {
                _result = WebRequestResult.DataProcessingError;
                _error = $"Cannot decode the {kind.ToString().ToLowerInvariant()} from {url}: {e.Message}";
                Log.Error(_error);
            }
        }
        return _content as T;
    }

    public void Dispose()
    {
        Abort();
        if (_task == null)
        {
            _cancel.Dispose();
            _body?.Dispose();
        }
        else
        {
            // The sent message owns the body; the token lives until the background work has ended.
            _task.ContinueWith(_ => _cancel.Dispose(), TaskScheduler.Default);
        }
    }

    private async Task RunAsync()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Finish(WebRequestResult.ConnectionError, "Malformed URL: " + url, 0);
            return;
        }
        var limits = WebLimits.current;
        using var idle = new CancellationTokenSource();
        using var either = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, idle.Token);
        try
        {
            if (uri.IsFile) await ReadFileAsync(uri, either.Token);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) await SendHttpAsync(uri, limits, idle, either.Token);
            else Finish(WebRequestResult.ConnectionError, "Unsupported URL scheme: " + uri.Scheme, 0);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !_cancel.IsCancellationRequested)
        {
            Fail(WebRequestResult.ConnectionError, $"Timed out: no data for {limits.ReadTimeout.TotalSeconds:0.###} s", 0);
        }
        catch (OperationCanceledException e) when (!_cancel.IsCancellationRequested && e.InnerException is TimeoutException)
        {
            Fail(WebRequestResult.ConnectionError, $"Timed out: no connection within {limits.ConnectTimeout.TotalSeconds:0.###} s", 0);
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, "Request aborted", 0);
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, Describe(e), 0);
        }
        catch (IOException e) when (uri.IsFile || e is not HttpIOException)
        {
            Fail(WebRequestResult.ConnectionError, e.Message, 0);
        }
        catch (IOException e)
        {
            // The connection ended before the body did: what came is not the file.
            Fail(WebRequestResult.ConnectionError, "Body cut short: " + e.Message, 0);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: a poller or a blocking Send waits for isDone.
            Fail(WebRequestResult.ConnectionError, e.Message, 0);
        }
    }

    /// <summary>
    /// Sends the request, following redirects to the same scheme, host and port only, at most
    /// <see cref="WebLimits.maxRedirects"/> of them. Only a 200 whose body ended where its length said
    /// (or at the clean end of a chunked body) is a success.
    /// </summary>
    private async Task SendHttpAsync(Uri uri, WebLimits.Values limits, CancellationTokenSource idle, CancellationToken cancel)
    {
        var client = WebClients.For(certificateHandler, limits.ConnectTimeout);
        var current = uri;
        for (var hops = 0; ; hops++)
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), current) { Content = _body };
            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    _body?.Headers.TryAddWithoutValidation(name, value);
            }
            // The wait for the answer: the connection (bounded by its own time-out), then no byte for the read time-out.
            idle.CancelAfter(limits.ConnectTimeout + limits.ReadTimeout);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
            var code = (long)response.StatusCode;
            _responseHeaders = response.Headers;
            _contentHeaders = response.Content.Headers;
            if (RedirectTarget(response, current) is { } next)
            {
                if (method != HttpMethod.Get.Method) { Fail(WebRequestResult.ProtocolError, $"Redirect not followed for a {method}: {current} -> {next}", code); return; }
                if (!SameOrigin(uri, next)) { Fail(WebRequestResult.ProtocolError, $"Redirect refused, another scheme or host: {current} -> {next}", code); return; }
                if (hops >= limits.MaxRedirects) { Fail(WebRequestResult.ProtocolError, $"Too many redirects (more than {limits.MaxRedirects}): {current} -> {next}", code); return; }
                current = next;
                continue;
            }
            var length = response.Content.Headers.ContentLength;
            var status = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
            if (code != 200 && bodyFile != null) { Fail(WebRequestResult.ProtocolError, code >= 400 ? status : status + ": not a complete answer", code); return; }
            if (length > maxBytes) { Fail(WebRequestResult.ProtocolError, $"Body too large: {length} bytes, at most {maxBytes}", code); return; }
            Interlocked.Exchange(ref _expected, length ?? -1);
            await using var stream = await response.Content.ReadAsStreamAsync(cancel);
            var received = await ReadBodyAsync(stream, idle, limits.ReadTimeout, cancel);
            if (received < 0) return;
            if (code >= 400) Fail(WebRequestResult.ProtocolError, status, code);
            else if (code != 200) Fail(WebRequestResult.ProtocolError, status + ": not a complete answer", code);
            else if (length is { } expected && received != expected) Fail(WebRequestResult.ConnectionError, $"Body cut short: {received} of {expected} bytes", code);
            else if (length is null && response.Version.Major < 2 && response.Headers.TransferEncodingChunked != true)
                Fail(WebRequestResult.ProtocolError, status + ": a body without a length may have been cut short", code);
            else Finish(WebRequestResult.Success, "", code);
            return;
        }
    }

    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
    {
        var code = (int)response.StatusCode;
        if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return null;
        return location.IsAbsoluteUri ? location : new Uri(from, location);
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private async Task ReadFileAsync(Uri uri, CancellationToken cancel)
    {
        if (_body != null)
        {
            Finish(WebRequestResult.ConnectionError, "A file URL can only be read: " + url, 0);
            return;
        }
        var path = Path.GetFullPath(uri.LocalPath);
        if (!FileUrls.IsAllowed(path))
        {
            Finish(WebRequestResult.ConnectionError, "File outside the data and packaged folders: " + path, 0);
            return;
        }
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, "File not found: " + path, 0);
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        if (stream.Length > maxBytes)
        {
            Fail(WebRequestResult.ConnectionError, $"File too large: {stream.Length} bytes, at most {maxBytes}", 0);
            return;
        }
        Interlocked.Exchange(ref _expected, stream.Length);
        if (await ReadBodyAsync(stream, null, Timeout.InfiniteTimeSpan, cancel) < 0) return;
        Finish(WebRequestResult.Success, "", 200);
    }

    /// <summary>
    /// Reads the body into memory or, with <see cref="bodyFile"/>, into that file (made new). Each read
    /// restarts the idle time-out. The byte count, or -1 when the request has already failed (too large).
    /// </summary>
    private async Task<long> ReadBodyAsync(Stream stream, CancellationTokenSource? idle, TimeSpan readTimeout, CancellationToken cancel)
    {
        var expected = Interlocked.Read(ref _expected);
        // A known length held in memory is read straight into the array that is returned.
        if (bodyFile == null && expected is > 0 and <= int.MaxValue && expected <= maxBytes)
            return await ReadKnownLengthAsync(stream, (int)expected, idle, readTimeout, cancel);
        await using var sink = bodyFile != null
            ? (Stream)CreateNewFile(bodyFile)
            : new MemoryStream(expected is > 0 and < 1 << 24 ? (int)expected : 0);
        var chunk = new byte[81920];
        long total = 0;
        while (true)
        {
            idle?.CancelAfter(readTimeout);
            var read = await stream.ReadAsync(chunk, cancel);
            if (read == 0) break;
            total += read;
            if (total > maxBytes)
            {
                Fail(WebRequestResult.ProtocolError, $"Body too large: more than {maxBytes} bytes", 0);
                return -1;
            }
            await sink.WriteAsync(chunk.AsMemory(0, read), cancel);
            Interlocked.Add(ref _received, read);
        }
        if (sink is MemoryStream memory) _data = memory.ToArray();
        return total;
    }

    private async Task<long> ReadKnownLengthAsync(Stream stream, int length, CancellationTokenSource? idle, TimeSpan readTimeout, CancellationToken cancel)
    {
        var data = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            idle?.CancelAfter(readTimeout);
            var read = await stream.ReadAsync(data.AsMemory(filled), cancel);
            if (read == 0) break;
            filled += read;
            Interlocked.Add(ref _received, read);
        }
        // One more byte than announced means the length lied: that body is not the one it named.
        if (filled == length && await stream.ReadAsync(new byte[1], cancel) > 0)
        {
            Fail(WebRequestResult.ProtocolError, $"Body longer than its length of {length} bytes", 0);
            return -1;
        }
        _data = filled == length ? data : data[..filled];
        return filled;
    }

    /// <summary>
    /// A file made new: whatever lies at the path (a stale file, a planted link) is removed first and the
    /// create fails rather than open something that appeared meanwhile, so a write never follows a link.
    /// </summary>
    private static FileStream CreateNewFile(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
    }

    /// <summary>Ends the request as failed; a partly written body file is removed.</summary>
    private void Fail(WebRequestResult result, string error, long code)
    {
        if (bodyFile != null)
        {
            try { File.Delete(bodyFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot remove {bodyFile} : {e.Message}"); }
        }
        _data = null;
        Finish(result, error, code);
    }

    private static string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException auth) return "Certificate rejected: " + auth.Message;
        }
        var detail = e.InnerException?.Message;
        return string.IsNullOrEmpty(detail) || e.Message.Contains(detail, StringComparison.Ordinal) ? e.Message : $"{e.Message} ({detail})";
    }

    private void Finish(WebRequestResult result, string error, long code)
    {
        if (_done) return;
        _result = result;
        _error = error;
        _responseCode = code;
        _done = true;
        FrameWake.Request();
    }
}
