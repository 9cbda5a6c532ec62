/*
 * Tests the content server over real HTTPS connections, with a fresh fixture, tree and port for
 * each test case. Most tests send requests through the engine's WebRequest, as the shell does;
 * path escapes go over a raw TLS connection, and HEAD and POST through HttpClient. Together they
 * pin down what is served below the /ebr/ prefix, what is refused, how injected faults look to the
 * client, and that trust depends on the configured root.
 */
using System.Text;
using DevServers.Content;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace DevServers.Tests.Content;

[Collection(ContentServerCollection.Name)]
public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// At 5000 bytes the body spans several pieces of a slow answer: four of 1024 bytes and a last
    /// one of 904.
    /// </summary>
    private static readonly byte[] Script = Enumerable.Range(0, 5000).Select(i => (byte)(i * 13)).ToArray();
    private ContentServerFixture _fixture = null!;

    public async Task InitializeAsync()
    {
        // The callback runs before the server starts, so both files are in the tree from its first
        // request on.
        _fixture = await ContentServerFixture.StartAsync(f =>
        {
            f.Write("ResourcePath_ANDROID.dat", "[{\"ExeVer\":\"1.4\",\"DataVer\":\"1.0.0\"}]"u8.ToArray());
            f.Write("1.0.0/LuaScripts/Logic/Game.lua", Script);
        });
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    [Theory]
    [InlineData("ResourcePath_ANDROID.dat")]
    [InlineData("1.0.0/LuaScripts/Logic/Game.lua")]
    public void A_file_of_the_tree_is_served_below_ebr_whatever_the_query(string relative)
    {
        using var request = _fixture.Get(relative).Send();

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fixture.Tree, relative)), request.data);
        // The server records the path without the prefix and without the time stamp query that the
        // fixture's Get appends.
        Assert.Equal(relative, _fixture.Server.RequestedPaths[^1]);
        Assert.StartsWith("https://127.0.0.1:", _fixture.Server.BaseUrl);
        Assert.EndsWith("/ebr/", _fixture.Server.BaseUrl);
    }

    [Theory]
    [InlineData("1.0.0/LuaScripts/Logic/Missing.lua")]
    [InlineData("1.0.0/LuaScripts")]
    public void A_missing_file_or_a_folder_answers_404(string relative)
    {
        using var request = _fixture.Get(relative).Send();
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
    }

    /// <summary>
    /// The targets cover a missing prefix, the bare prefix, plain and percent-encoded parent steps,
    /// a doubled slash, a backslash and symbolic links. They go out through RawGetAsync because an
    /// ordinary client would resolve some of them before sending.
    /// </summary>
    [Theory]
    [InlineData("/ResourcePath_ANDROID.dat")]
    [InlineData("/ebr/")]
    [InlineData("/ebr/../outside.txt")]
    [InlineData("/ebr/%2e%2e/outside.txt")]
    [InlineData("/ebr/..%2Foutside.txt")]
    [InlineData("/ebr/1.0.0%2F..%2F..%2Foutside.txt")]
    [InlineData("/ebr//outside.txt")]
    [InlineData("/ebr/..\\outside.txt")]
    [InlineData("/ebr/linked-folder/outside.txt")]
    [InlineData("/ebr/linked-file.txt")]
    public async Task Nothing_outside_the_tree_or_the_prefix_is_served(string target)
    {
        // The links have harmless names inside the tree but lead to the folder above it, so
        // checking the text of the path is not enough. They are made after the server has started,
        // which means that links have to be examined when a request arrives.
        Directory.CreateSymbolicLink(Path.Combine(_fixture.Tree, "linked-folder"), _fixture.Folder);
        File.CreateSymbolicLink(Path.Combine(_fixture.Tree, "linked-file.txt"), Path.Combine(_fixture.Folder, "outside.txt"));

        var (status, body) = await _fixture.RawGetAsync(target);

        // Either refusal is accepted; what counts is that the secret is absent from the body.
        Assert.True(status is 404 or 400, $"{target} answered {status}");
        Assert.DoesNotContain(ContentServerFixture.Secret, body);
    }

    [Fact]
    public void Without_the_root_trusted_the_client_refuses_the_server()
    {
        // Only the client's trust is withdrawn; the server keeps running. The failure must
        // therefore arise in the handshake and appear as a connection error, not as an HTTP
        // status.
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        using var request = _fixture.Get("ResourcePath_ANDROID.dat").Send();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Certificate rejected", request.error);
    }

    [Fact]
    public void The_server_certificate_also_names_localhost()
    {
        using var request = WebRequest.Get($"https://localhost:{_fixture.Server.Port}/ebr/ResourcePath_ANDROID.dat");
        request.certificateHandler = new Shell.Resources.Utilities.RMSGlobal.WebRequestCert();
        request.Send();
        Assert.Equal(WebRequestResult.Success, request.result);
    }

    /// <summary>
    /// Faults that send a status are protocol errors with that code. A dropped or truncated answer
    /// is a connection error with code 0, and the part of the body that did arrive is not handed
    /// out.
    /// </summary>
    [Theory]
    [InlineData(ContentFaultKind.NotFound, WebRequestResult.ProtocolError, 404)]
    [InlineData(ContentFaultKind.ServerError, WebRequestResult.ProtocolError, 500)]
    [InlineData(ContentFaultKind.DropConnection, WebRequestResult.ConnectionError, 0)]
    [InlineData(ContentFaultKind.TruncatedBody, WebRequestResult.ConnectionError, 0)]
    public void A_fault_replaces_the_answer_of_its_path_until_cleared(ContentFaultKind kind, WebRequestResult result, int code)
    {
        const string path = "1.0.0/LuaScripts/Logic/Game.lua";
        _fixture.Server.SetFault(path, new ContentFault(kind));

        using (var faulty = _fixture.Get(path).Send())
        {
            Assert.Equal(result, faulty.result);
            Assert.Equal(code, faulty.responseCode);
            Assert.Empty(faulty.data ?? []);
        }
        // A fault belongs to one path, so another file must still be served while it is set.
        using (var other = _fixture.Get("ResourcePath_ANDROID.dat").Send()) Assert.Equal(WebRequestResult.Success, other.result);

        _fixture.Server.ClearFault(path);
        using var healed = _fixture.Get(path).Send();
        Assert.Equal(Script, healed.data);
    }

    [Fact]
    public async Task A_slow_body_arrives_whole_after_the_pauses()
    {
        const string path = "1.0.0/LuaScripts/Logic/Game.lua";
        _fixture.Server.SetFault(path, new ContentFault(ContentFaultKind.SlowBody) { PieceDelay = TimeSpan.FromMilliseconds(150) });
        // SendWebRequest returns while the transfer is still running, unlike Send, so the test can
        // look at it halfway.
        using var request = _fixture.Get(path).SendWebRequest();

        // Four pauses of 150 ms between five pieces take 600 ms, so after 300 ms the body cannot
        // be complete.
        await Task.Delay(300);
        Assert.False(request.isDone);   // five pieces of 1 KiB, 150 ms apart

        // The limit of 10 seconds turns a stalled transfer into a failed check instead of an
        // endless wait.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!request.isDone && waited.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Script, request.data);
    }

    [Fact]
    public void A_head_request_answers_the_length_without_a_body()
    {
        // HttpClient is used for its free choice of method, with its certificate check routed to
        // the same validator as the shell's requests.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, chain, errors) =>
                new Shell.Resources.Utilities.RMSGlobal.WebRequestCert().ValidateCertificate(new(cert!), chain, errors) },
        });
        var answer = client.Send(new HttpRequestMessage(HttpMethod.Head, _fixture.Server.BaseUrl + "1.0.0/LuaScripts/Logic/Game.lua"));
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal(Script.Length, answer.Content.Headers.ContentLength);

        // The file exists, so 405 can only come from the method.
        var post = client.Send(new HttpRequestMessage(HttpMethod.Post, _fixture.Server.BaseUrl + "ResourcePath_ANDROID.dat"));
        Assert.Equal(405, (int)post.StatusCode);
    }
}
