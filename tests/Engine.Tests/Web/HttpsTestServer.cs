/*
 * Gives the web tests a local HTTPS server with endpoints that answer well, badly or not at all.
 * InitializeAsync creates the certificates, writes the root to disk, maps the endpoints and starts
 * listening; BaseUrl and Port hold real values only after that. As an xUnit class fixture, one
 * instance serves the tests of a class, and DisposeAsync stops the server before the folder is
 * removed.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// A Kestrel HTTPS server on 127.0.0.1 with a certificate for that address only, signed by a root the
/// test generates. The root is written as PEM and DER files for the trusted-root setting.
/// </summary>
public sealed class HttpsTestServer : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Set only once the server has started, which is why DisposeAsync checks it for null.
    /// </summary>
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }
    public string RootPemPath => Path.Combine(_folder.Path, "root.pem");
    public string RootDerPath => Path.Combine(_folder.Path, "root.cer");

    public async Task InitializeAsync()
    {
        var (root, leaf) = CreateCertificates();
        File.WriteAllText(RootPemPath, root.ExportCertificatePem());
        File.WriteAllBytes(RootDerPath, root.Export(X509ContentType.Cert));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so parallel runs do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(leaf)));
        var app = builder.Build();
        // The body starts with the UTF-8 byte-order mark, so a client has to drop it to get the
        // plain text.
        app.MapGet("/text", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. "xin chào"u8.ToArray()], "text/plain; charset=utf-8"));
        app.MapGet("/bytes/{count:int}", (int count) => Results.Bytes(Pattern(count), "application/octet-stream"));
        // The id belongs to the connection, not to the request: two equal answers mean the
        // connection was reused.
        app.MapGet("/connection", (HttpContext c) => c.Connection.Id);
        // Sends not even headers, and ends only when the client disconnects.
        app.MapGet("/slow", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/redirect", (string to) => Results.Redirect(to));
        app.MapGet("/endless", async (HttpContext c) =>
        {
            // Chunked, never ending: only the reader's limit stops it.
            var block = new byte[65536];
            while (!c.RequestAborted.IsCancellationRequested) await c.Response.Body.WriteAsync(block, c.RequestAborted);
        });
        app.MapGet("/huge", async (HttpContext c) =>
        {
            // Announces far more than a test accepts, so a client can refuse on the header alone.
            c.Response.ContentLength = 2_000_000_000;
            var block = new byte[65536];
            while (!c.RequestAborted.IsCancellationRequested) await c.Response.Body.WriteAsync(block, c.RequestAborted);
        });
        app.MapGet("/stalled-body", async (HttpContext c) =>
        {
            c.Response.ContentLength = 100;
            await c.Response.Body.WriteAsync(new byte[10], c.RequestAborted);
            // The flush pushes the headers and the first 10 of 100 bytes out; without it the
            // client could still be waiting for headers, which is the case /slow covers.
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            // Headers go out with the first body write, so this has to come before it.
            c.Response.Headers["X-Received-Type"] = c.Request.ContentType;
            await c.Response.Body.WriteAsync(body.ToArray());
        });
        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            // Fields are listed before files, whatever their order in the form. Bytes 1, 2, 3, 250
            // of a file appear as 010203FA.
            var lines = form.Select(f => $"field {f.Key}={f.Value}").ToList();
            foreach (var file in form.Files)
            {
                using var data = new MemoryStream();
                await file.CopyToAsync(data);
                lines.Add($"file {file.Name} {file.FileName} {file.ContentType} {Convert.ToHexString(data.ToArray())}");
            }
            await c.Response.WriteAsync(string.Join("\n", lines));
        });
        await app.StartAsync();
        _app = app;
        // The chosen port is known only after StartAsync; Single holds because there is one
        // listener.
        BaseUrl = app.Urls.Single().TrimEnd('/');
        Port = new Uri(BaseUrl).Port;
    }

    /// <summary>
    /// Gives a body that tests can compute for themselves. The cast keeps the low 8 bits: index 36
    /// gives 252, index 37 gives 259, stored as 3.
    /// </summary>
    public static byte[] Pattern(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 7)).ToArray();

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
        _folder.Dispose();
    }

    private static (X509Certificate2 Root, X509Certificate2 Leaf) CreateCertificates()
    {
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Engine Tests Root", rootKey, HashAlgorithmName.SHA256);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The leaf's authority key identifier is copied from this extension, so the root must
        // carry it.
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        var root = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafRequest = new CertificateRequest("CN=127.0.0.1", leafKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The loopback address is the sole name in the certificate, so a request to "localhost"
        // fails the name check even under a trusted root.
        names.AddIpAddress(IPAddress.Loopback);
        leafRequest.CertificateExtensions.Add(names.Build());
        leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        leafRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        leafRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        // The leaf's validity must lie inside the root's, or Create throws: one hour back to 7
        // days ahead fits within one day back to 30 days ahead.
        using var signed = leafRequest.Create(root, now.AddHours(-1), now.AddDays(7), RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(leafKey);
        // Create returns a certificate without a private key, so the key is attached first. The
        // PKCS#12 round trip then gives the returned leaf a key that outlives leafKey and withKey,
        // both disposed on return.
        var leaf = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        return (root, leaf);
    }
}
