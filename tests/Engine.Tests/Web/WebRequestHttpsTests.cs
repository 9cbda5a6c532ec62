/*
 * Tests WebRequest against the local HTTPS server: certificate trust, connection reuse, warm-up,
 * error kinds, uploads, progress, abort and decoding. The extra trusted root is static state, so a
 * test sets it, directly or through Trusted, before sending, and Dispose clears it afterwards.
 * Requests run either blocking through Send or in the background through SendWebRequest followed
 * by polling isDone. Outcomes are read from result, responseCode and error rather than from
 * exceptions.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static trusted root depends
/// on.
/// </summary>
[Collection(PlatformStateCollection.Name)]
public sealed class WebRequestHttpsTests(HttpsTestServer server) : IClassFixture<HttpsTestServer>, IDisposable
{
    public void Dispose() => CertificateHandler.ConfigureExtraTrustedRoot(null);

    /// <summary>
    /// Prepares a request to accept the test server. Both steps matter: a handler without the extra
    /// root still rejects the certificate. The same request comes back for chaining, and the caller
    /// disposes it.
    /// </summary>
    private WebRequest Trusted(WebRequest request)
    {
        CertificateHandler.ConfigureExtraTrustedRoot(server.RootPemPath);
        request.certificateHandler = new CertificateHandler();
        return request;
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("der")]
    public void A_server_chaining_to_the_configured_root_is_accepted(string format)
    {
        // The root can be given as PEM text or as DER bytes; both files hold the same certificate.
        CertificateHandler.ConfigureExtraTrustedRoot(format == "pem" ? server.RootPemPath : server.RootDerPath);
        using var request = WebRequest.Get(server.BaseUrl + "/text");
        request.certificateHandler = new CertificateHandler();

        request.Send();

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("", request.error);
        Assert.Equal("xin chào", request.text); // byte-order mark dropped
    }

    /// <summary>
    /// The cases fail for different reasons (no extra root, no handler, wrong name, wrong root) but
    /// must look the same to the caller: no response code, no data and an error that starts with
    /// "Certificate rejected".
    /// </summary>
    [Theory]
    [InlineData("handler without extra root")]
    [InlineData("no handler")]
    [InlineData("trusted root but wrong host name")]
    [InlineData("another root configured")]
    public void An_untrusted_certificate_is_a_connection_error(string situation)
    {
        var url = server.BaseUrl + "/text";
        using var folder = new TempFolder();
        if (situation == "another root configured")
        {
            // Its chain is built against that root first, then judged against the system's store: neither holds.
            using var key = System.Security.Cryptography.ECDsa.Create();
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=Another root", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            using var another = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            CertificateHandler.ConfigureExtraTrustedRoot(folder.File("another.pem", another.ExportCertificatePem()));
        }
        if (situation == "trusted root but wrong host name")
        {
            CertificateHandler.ConfigureExtraTrustedRoot(server.RootPemPath);
            url = $"https://localhost:{server.Port}/text"; // the certificate names 127.0.0.1 only
        }
        using var web = WebRequest.Get(url);
        // In the "no handler" case the property stays unset, so the default check has to refuse
        // the server too.
        if (situation != "no handler") web.certificateHandler = new CertificateHandler();

        web.Send();

        Assert.Equal(WebRequestResult.ConnectionError, web.result);
        Assert.True(web.isNetworkError);
        Assert.Equal(0, web.responseCode);
        Assert.Null(web.data);
        Assert.StartsWith("Certificate rejected", web.error);
    }

    [Fact]
    public void A_connection_accepted_under_a_root_is_not_reused_once_the_root_is_gone()
    {
        // Disposing the first request before the root changes leaves its connection free for
        // reuse, which is the situation under test.
        using (var first = Trusted(WebRequest.Get(server.BaseUrl + "/text"))) Assert.Equal(WebRequestResult.Success, first.Send().result);

        CertificateHandler.ConfigureExtraTrustedRoot(null);
        using var second = WebRequest.Get(server.BaseUrl + "/text");
        second.certificateHandler = new CertificateHandler();

        // A reused connection would skip the TLS handshake and succeed, so the error shows that
        // the certificate was judged again.
        Assert.Equal(WebRequestResult.ConnectionError, second.Send().result);
    }

    /// <summary>
    /// A handler type of its own gives this test a separate connection pool. Separate instances of
    /// the type share that pool, as the loop below relies on.
    /// </summary>
    private sealed class WarmUpPolicy : CertificateHandler;

    [Fact]
    public async Task The_warm_up_leaves_a_pooled_connection_that_the_first_request_reuses()
    {
        CertificateHandler.ConfigureExtraTrustedRoot(server.RootPemPath);
        using var log = Engine.Logging.Log.Capture();
        // A missing page is enough to open the connection; its error status is dropped.
        await WebWarmUp.Begin(server.BaseUrl + "/missing", new WarmUpPolicy()).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(log.Texts);

        // A set keeps equal ids once, so it ends with a single entry only if both requests used
        // the same connection.
        var connections = new HashSet<string>();
        for (int i = 0; i < 2; i++)
        {
            using var request = WebRequest.Get(server.BaseUrl + "/connection");
            request.certificateHandler = new WarmUpPolicy();
            connections.Add(request.Send().text);
        }
        using var other = WebRequest.Get(server.BaseUrl + "/connection");
        other.certificateHandler = new CertificateHandler();   // another policy: another pool
        Assert.DoesNotContain(other.Send().text, connections);
        Assert.Single(connections);
    }

    [Fact]
    public async Task A_warm_up_that_reaches_no_server_is_only_an_information_line()
    {
        using var log = Engine.Logging.Log.Capture();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is noted while the listener holds it and then released, which gives an address
        // where nothing is expected to listen.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        // The awaited task completes normally although no server answers; the failure shows up
        // only in the log. WaitAsync keeps a hang from blocking the run.
        await WebWarmUp.Begin($"https://127.0.0.1:{port}/", null).WaitAsync(TimeSpan.FromSeconds(30));
        var line = Assert.Single(log.Lines);
        Assert.Equal(Engine.Logging.LogLevel.Info, line.Level);
        Assert.StartsWith($"Web warm-up of https://127.0.0.1:{port}/ got no answer: ", line.Text);
    }

    [Fact]
    public void A_missing_page_is_a_protocol_error_with_its_code()
    {
        using var request = Trusted(WebRequest.Get(server.BaseUrl + "/no/such/file.dat")).Send();

        // The server did answer, so this is a protocol error with a status code, unlike the
        // connection errors, where the code stays 0.
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.True(request.isHttpError);
        Assert.Equal(404, request.responseCode);
        Assert.Contains("404", request.error);
    }

    [Fact]
    public void A_refused_port_is_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get($"https://127.0.0.1:{port}/x").Send();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        // The wording comes from the system's socket error, so only one word is checked, in either
        // case.
        Assert.Contains("refused", request.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_polled_request_completes_without_a_frame_loop_and_reports_progress()
    {
        using var request = Trusted(WebRequest.Get(server.BaseUrl + "/bytes/3000000"));
        // A request that has not been sent already reports InProgress, so result alone does not
        // tell whether it was started.
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);

        request.SendWebRequest();
        var lastProgress = 0f;
        // The condition runs again and again until isDone is true or 30 seconds pass. Progress is
        // compared with the previous poll; equal values are allowed, as polling can be faster than
        // the download.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            var p = request.progress;
            Assert.True(p >= lastProgress, "progress never goes back");
            lastProgress = p;
            return request.isDone;
        }, TimeSpan.FromSeconds(30)));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(1f, request.progress);
        Assert.Equal(HttpsTestServer.Pattern(3000000), request.data);
    }

    [Fact]
    public void A_raw_post_arrives_with_its_bytes_and_content_type()
    {
        // The zero byte, the bytes 0xFF and 0xFE, which are not valid UTF-8, and the line breaks
        // would not all survive a detour through text.
        byte[] body = [0, 1, 2, 0xFF, 0xFE, 10, 13];
        using var request = Trusted(WebRequest.Post(server.BaseUrl + "/echo", body, "application/x-test")).Send();

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, request.data);
        Assert.Equal("application/x-test", request.GetResponseHeader("X-Received-Type"));
    }

    [Fact]
    public void A_text_post_is_sent_as_utf8()
    {
        // The letters outside ASCII come back intact only if the body is encoded and decoded
        // alike; the echo returns the raw bytes.
        using var request = Trusted(WebRequest.Post(server.BaseUrl + "/echo", "{\"tên\":\"Việt\"}", "application/json")).Send();

        Assert.Equal("{\"tên\":\"Việt\"}", request.text);
        Assert.Equal("application/json", request.GetResponseHeader("X-Received-Type"));
    }

    [Fact]
    public void A_multipart_form_arrives_field_by_field()
    {
        // The empty field must still arrive as "field empty=" rather than be left out.
        var form = new MultipartForm()
            .AddField("account", "nguyễn")
            .AddField("empty", "")
            .AddBinaryData("upload", [1, 2, 3, 250], "log.bin", "application/octet-stream");

        using var request = Trusted(WebRequest.PostForm(server.BaseUrl + "/form", form)).Send();

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(
            ["field account=nguyễn", "field empty=", "file upload log.bin application/octet-stream 010203FA"],
            request.text.Split('\n'));
    }

    [Fact]
    public void An_aborted_request_ends_as_a_connection_error()
    {
        using var request = Trusted(WebRequest.Get(server.BaseUrl + "/slow")).SendWebRequest();
        request.Abort();
        // Send on a request that is already running and aborted returns with that request
        // finished, so the result can be read without polling.
        request.Send();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void A_request_disposed_while_running_still_ends()
    {
        // No using here, because disposing in mid-flight is what is tested; isDone and result must
        // stay readable afterwards.
        var request = Trusted(WebRequest.Get(server.BaseUrl + "/slow")).SendWebRequest();
        request.Dispose();

        Assert.True(SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(30)));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    [Fact]
    public void A_texture_download_completes_with_its_bytes_and_decodes_on_demand()
    {
        using var request = Trusted(WebRequest.GetTexture(server.BaseUrl + "/bytes/16"));
        // The decoder supplies what GetContent returns, while data keeps the undecoded bytes.
        request.decoder = bytes => Convert.ToHexString(bytes);
        request.Send();

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(HttpsTestServer.Pattern(16), request.data);
        Assert.Equal(Convert.ToHexString(HttpsTestServer.Pattern(16)), request.GetContent<string>());
    }

    [Fact]
    public void A_failing_decoder_turns_the_result_into_a_data_processing_error()
    {
        using var request = Trusted(WebRequest.GetBundle(server.BaseUrl + "/bytes/16"));
        request.decoder = _ => throw new InvalidDataException("not a bundle");
        request.Send();

        // The decoder's exception does not reach the caller: GetContent returns null, and the
        // result, read after it, carries the error although the download itself worked.
        Assert.Null(request.GetContent<object>());
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("not a bundle", request.error);
    }
}
