/*
 * Serves one folder over HTTPS and can misbehave on purpose for chosen paths. StartAsync checks
 * the tree, obtains the certificate, starts Kestrel and only then knows the port, so Port and
 * BaseUrl are meaningful after it has finished. Each request runs through Serve, which validates
 * the path, records it, applies a fault if one is set and otherwise streams the file. The fault
 * table and the request list are shared between the caller and concurrent requests, hence the
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServers.Content;

/// <summary>
/// The local content server: HTTPS on 127.0.0.1, the files of one content tree below "/ebr/" (the query,
/// the client's time stamp, is ignored), nothing outside that tree. Tests set faults per path and read
/// which paths were asked for.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly ContentServerOptions _options;
    /// <summary>
    /// Keys are compared by exact case and must have the form ContentPath.RelativeOf returns, such
    /// as "1.0/a.dat" without a leading slash.
    /// </summary>
    private readonly ConcurrentDictionary<string, ContentFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requested = new();
    /// <summary>
    /// Set once the server listens and null again after disposal, which makes a second DisposeAsync
    /// do nothing.
    /// </summary>
    private WebApplication? _app;

    public ContentServer(ContentServerOptions options) => _options = options;

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>The client's "http-path" for this server.</summary>
    public string BaseUrl => $"https://127.0.0.1:{Port}{ContentPath.Prefix}";

    /// <summary>The client's "trusted-root-certificate" for this server.</summary>
    public string RootCertificatePath => Path.GetFullPath(ContentCertificates.RootPath(_options.CertificatesFolder));

    /// <summary>Relative paths of the file requests so far, in arrival order.</summary>
    public IReadOnlyList<string> RequestedPaths => _requested.ToArray();

    /// <summary>From now on <paramref name="relativePath"/> (below "/ebr/") answers with the fault.</summary>
    public void SetFault(string relativePath, ContentFault fault) => _faults[relativePath] = fault;

    public void ClearFault(string relativePath) => _faults.TryRemove(relativePath, out _);

    /// <exception cref="DirectoryNotFoundException">the content tree does not exist</exception>
    /// <exception cref="IOException">the port is taken</exception>
    public async Task StartAsync()
    {
        // Checked before the certificates, so that a mistyped root does not leave new certificate
        // files behind.
        if (!Directory.Exists(_options.Root)) throw new DirectoryNotFoundException($"the content tree {_options.Root} does not exist");
        var certificate = ContentCertificates.LoadOrCreate(_options.CertificatesFolder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Limits how long a stop waits for open requests, such as a slow body still being sent.
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, _options.Port, l => l.UseHttps(certificate)));
        var app = builder.Build();
        app.Run(Serve);
        await app.StartAsync();
        _app = app;
        // Read back from the bound address, because a configured port of 0 is only resolved by the
        // start. Single holds since exactly one endpoint is configured. This must precede the log
        // line, which uses BaseUrl.
        Port = new Uri(app.Urls.Single()).Port;
        ServerLog.Info($"Content server on {BaseUrl} serving {Path.GetFullPath(_options.Root)}; clients trust {RootCertificatePath}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>
    /// Faults fall into two groups. Those that need no file are answered before the lookup, so they
    /// work for paths that do not exist; the two body faults need a real file and come after it, so
    /// a missing file still answers 404.
    /// </summary>
    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var relative = ContentPath.RelativeOf(request.Path.Value ?? "");
        if (relative is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Recorded before faults and lookup, so failed and missing files are listed too, and HEAD
        // requests as well. Refused methods and invalid paths have already returned and are not.
        _requested.Enqueue(relative);
        _faults.TryGetValue(relative, out var fault);
        switch (fault?.Kind)
        {
            case ContentFaultKind.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case ContentFaultKind.ServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case ContentFaultKind.DropConnection:
                context.Abort();
                return;
        }

        if (ContentPath.FileOf(_options.Root, relative) is not { } file)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using var body = File.OpenRead(file);
        response.ContentType = "application/octet-stream";
        // Set before any byte is sent: HEAD returns just this header, and a truncated body needs
        // the full length announced to be recognisable as short.
        response.ContentLength = body.Length;
        if (HttpMethods.IsHead(request.Method)) return;

        switch (fault?.Kind)
        {
            case ContentFaultKind.TruncatedBody:
                // Integer division: of a 1001-byte file, 500 bytes are sent. The flush pushes them
                // out before the abort, which could otherwise discard what is still buffered.
                await CopyAsync(body, response.Body, body.Length / 2, context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            case ContentFaultKind.SlowBody:
                // A 2500-byte file goes out as 1024, 1024 and 452 bytes; the last subtraction
                // takes the counter below zero and ends the loop. Flushing each piece keeps them
                // from being merged into one write.
                for (var left = body.Length; left > 0; left -= ContentFault.SlowPieceSize)
                {
                    await Task.Delay(fault.PieceDelay, context.RequestAborted);
                    await CopyAsync(body, response.Body, Math.Min(ContentFault.SlowPieceSize, left), context.RequestAborted);
                    await response.Body.FlushAsync(context.RequestAborted);
                }
                return;
            default:
                await body.CopyToAsync(response.Body, context.RequestAborted);
                return;
        }
    }

    /// <summary>
    /// Copies exactly the given number of bytes from the current position and leaves the source
    /// just behind them, so repeated calls continue where the last one stopped. Each read is capped
    /// by what remains: 200000 bytes need at least three reads, of 81920, 81920 and 36160. A count
    /// of 0 copies nothing.
    /// </summary>
    private static async Task CopyAsync(Stream from, Stream to, long count, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(count, 81920)];
        while (count > 0)
        {
            var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel);
            // Without this the count would stop falling at the end of the file and the loop would
            // never finish.
            if (read == 0) throw new IOException("the file became shorter while it was sent");
            await to.WriteAsync(buffer.AsMemory(0, read), cancel);
            count -= read;
        }
    }
}
