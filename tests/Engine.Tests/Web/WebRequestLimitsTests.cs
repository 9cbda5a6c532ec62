/*
 * Checks how WebRequest bounds a misbehaving server. Tests adjust the static WebLimits first and
 * then go through Send, which trusts the test root, caps the body and blocks until the request
 * ends. Dispose restores the limits and the trusted root, since both would otherwise carry over
 * into later tests.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

/// <summary>What a request accepts from a server it does not trust to behave: status, redirects, sizes, time-outs, where its body goes.</summary>
[Collection(PlatformStateCollection.Name)]
public sealed class WebRequestLimitsTests(HttpsTestServer server) : IClassFixture<HttpsTestServer>, IDisposable
{
    /// <summary>
    /// 1,048,576 bytes, the number that the size errors below quote.
    /// </summary>
    private const long Cap = 1 << 20;
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        WebLimits.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// A leading slash means a path on the test server; other text is taken as a full URL. The
    /// prepare callback runs last, so it can override the cap or the handler.
    /// </summary>
    private WebRequest Send(string pathOrUrl, Action<WebRequest>? prepare = null)
    {
        CertificateHandler.ConfigureExtraTrustedRoot(server.RootPemPath);
        var request = WebRequest.Get(pathOrUrl.StartsWith('/') ? server.BaseUrl + pathOrUrl : pathOrUrl);
        request.certificateHandler = new CertificateHandler();
        request.maxBytes = Cap;
        prepare?.Invoke(request);
        return request.Send();
    }

    /// <summary>
    /// The port is unknown when this static data is built, so {port} is filled in by the test. The
    /// nested redirect has six hops, one more than the limit of 5, and a hop strips one
    /// "/redirect?to=".
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "/status/204", "204 No Content: not a complete answer" },
        { "/status/304", "304 Not Modified: not a complete answer" },
        { "/redirect?to=https://localhost:{port}/bytes/10", "Redirect refused, another scheme or host" },
        { "/redirect?to=http://127.0.0.1:{port}/bytes/10", "Redirect refused, another scheme or host" },
        { "/redirect?to=/redirect?to=/redirect?to=/redirect?to=/redirect?to=/redirect?to=/bytes/1", "Too many redirects (more than 5)" },
        { "/endless", "Body too large: more than 1048576 bytes" },
        { "/huge", "Body too large: 2000000000 bytes, at most 1048576" },
        { "/status/404", "404 Not Found" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Only_a_complete_200_answer_within_the_limits_is_a_success(string path, string error)
    {
        // Forced collections before and after leave mostly live memory in the comparison. Growth
        // must stay within 16 MiB, so a 2,000,000,000-byte or endless body cannot have been kept;
        // shrinking is fine.
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var request = Send(path.Replace("{port}", server.Port.ToString()));

        Assert.NotEqual(WebRequestResult.Success, request.result);
        Assert.Contains(error, request.error);
        Assert.True(request.data is null || request.data.Length <= Cap);
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - memoryBefore, long.MinValue, 16 * Cap);
    }

    [Fact]
    public void A_redirect_to_the_same_host_is_followed_up_to_the_configured_number_of_hops()
    {
        using var followed = Send("/redirect?to=/redirect?to=/bytes/10");
        Assert.Equal(WebRequestResult.Success, followed.result);
        Assert.Equal(HttpsTestServer.Pattern(10), followed.data);

        // Only the redirect limit changes. The same two-hop URL that has just succeeded now fails
        // at its second hop.
        WebLimits.Configure(WebLimits.connectTimeout, WebLimits.readTimeout, maxRedirects: 1);
        using var refused = Send("/redirect?to=/redirect?to=/bytes/10");
        Assert.Contains("Too many redirects (more than 1)", refused.error);
    }

    [Theory]
    [InlineData("/slow", "Timed out: no data for 0.3 s")]            // headers never come
    [InlineData("/stalled-body", "Timed out: no data for 0.3 s")]    // the body stops
    public void A_server_that_stops_answering_fails_after_the_read_time_out(string path, string error)
    {
        // The connect limit is far longer than the read limit, so the 0.3 s in the error can only
        // come from the latter.
        WebLimits.Configure(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(0.3), WebLimits.DefaultMaxRedirects);
        using var request = Send(path);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(error, request.error);
    }

    [Fact]
    public void A_server_that_accepts_and_never_speaks_fails_after_the_connect_time_out()
    {
        // The system completes the TCP connection for a listening socket, but nobody answers the
        // TLS handshake. The connect time-out therefore has to cover the handshake; the read
        // time-out of 30 s is too long to be the cause.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        WebLimits.Configure(TimeSpan.FromSeconds(0.3), TimeSpan.FromSeconds(30), WebLimits.DefaultMaxRedirects);

        using var request = Send($"https://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/text");

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Timed out", request.error);
    }

    [Fact]
    public void A_body_file_is_made_new_through_no_link_and_removed_when_the_request_fails()
    {
        var target = _folder.File("target", "keep me");
        var bodyFile = _folder.File("body.download");
        // The link sits where the body will go. Writing through it would overwrite "keep me" in
        // the target.
        File.CreateSymbolicLink(bodyFile, target);

        using var ok = Send("/bytes/300000", r => r.bodyFile = bodyFile);
        Assert.Equal(WebRequestResult.Success, ok.result);
        // The body went to the file, so it is not held in memory as well.
        Assert.Null(ok.data);
        Assert.Null(new FileInfo(bodyFile).LinkTarget);
        Assert.Equal(HttpsTestServer.Pattern(300000), File.ReadAllBytes(bodyFile));
        Assert.Equal("keep me", File.ReadAllText(target));

        // The path still holds the earlier download, so the failed request must leave neither that
        // file nor a partial one.
        using var failed = Send("/endless", r => r.bodyFile = bodyFile);
        Assert.NotEqual(WebRequestResult.Success, failed.result);
        Assert.False(File.Exists(bodyFile));
    }
}
