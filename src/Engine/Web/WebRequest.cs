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
        try
        {
            if (uri.IsFile) await ReadFileAsync(uri);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) await SendHttpAsync(uri);
            else Finish(WebRequestResult.ConnectionError, "Unsupported URL scheme: " + uri.Scheme, 0);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", 0);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e), 0);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: a poller or a blocking Send waits for isDone.
            Finish(WebRequestResult.ConnectionError, e.Message, 0);
        }
    }

    private async Task SendHttpAsync(Uri uri)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = _body };
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                _body?.Headers.TryAddWithoutValidation(name, value);
        }
        if (certificateHandler != null) message.Options.Set(WebClients.HandlerKey, certificateHandler);
        var client = WebClients.For(certificateHandler);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
        await using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token);
        var bytes = await ReadAllAsync(stream);
        _responseHeaders = response.Headers;
        _contentHeaders = response.Content.Headers;
        var code = (long)response.StatusCode;
        _data = bytes;
        if (code >= 400) Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code);
        else Finish(WebRequestResult.Success, "", code);
    }

    private async Task ReadFileAsync(Uri uri)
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
        Interlocked.Exchange(ref _expected, stream.Length);
        _data = await ReadAllAsync(stream);
        Finish(WebRequestResult.Success, "", 200);
    }

    private async Task<byte[]> ReadAllAsync(Stream stream)
    {
        var expected = Interlocked.Read(ref _expected);
        if (expected is <= 0 or > int.MaxValue) return await ReadRestAsync(stream, []);
        // A known length is read straight into the array that is returned.
        var data = new byte[expected];
        var filled = 0;
        int read;
        while (filled < data.Length && (read = await stream.ReadAsync(data.AsMemory(filled), _cancel.Token)) > 0)
        {
            filled += read;
            Interlocked.Add(ref _received, read);
        }
        if (filled < data.Length) return data[..filled];
        // More than announced: nothing is dropped.
        return await ReadRestAsync(stream, data);
    }

    private async Task<byte[]> ReadRestAsync(Stream stream, byte[] start)
    {
        var chunk = new byte[81920];
        var read = await stream.ReadAsync(chunk, _cancel.Token);
        if (read == 0 && start.Length > 0) return start;
        using var buffer = new MemoryStream();
        buffer.Write(start);
        for (; read > 0; read = await stream.ReadAsync(chunk, _cancel.Token))
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return buffer.ToArray();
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
    }
}
