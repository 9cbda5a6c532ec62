/*
 * Exercises the blocking VeyHttp calls over real sockets. Before each test xUnit awaits
 * InitializeAsync, which starts an HTTPS content server on a fresh temporary folder, has its root
 * certificate accepted and puts one JSON file there; DisposeAsync undoes this afterwards. Success,
 * HTTP errors and script errors are checked against that server. The POST test opens its own plain
 * HTTP listener instead, because it has to look at the raw bytes that were sent.
 */
using System.Net;
using System.Text;
using DevServers.Content;
using Engine.Web;
using LuaBridge;
using Shell.Lua;
using Shell.Platform.Transfer;

namespace Shell.Tests.Platform.Transfer;

/// <summary>Blocking web calls against the local HTTPS content server, and a POST against a loopback listener that keeps what it got.</summary>
[Collection(Shell.Tests.Lua.LuaManagerWorld.Name)]
public sealed class VeyHttpTests : IAsyncLifetime
{
    private static readonly string Certificates = Path.Combine(Path.GetTempPath(), "spine-tests-content-certs");
    private readonly string _tree = Directory.CreateTempSubdirectory("veyhttp-").FullName;
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new ContentServer(new ContentServerOptions { Root = _tree, CertificatesFolder = Certificates, Port = 0 });
        await _server.StartAsync();
        // This setting is reached statically and outlives the test instance, so DisposeAsync puts
        // it back to null. Without it the HTTPS calls would meet a certificate whose root the
        // machine does not know.
        CertificateHandler.ConfigureExtraTrustedRoot(_server.RootCertificatePath);
        File.WriteAllText(Path.Combine(_tree, "AgeLimit.dat"), "{\"age\":\"12+\",\"text\":\"Trò chơi\"}");
    }

    public async Task DisposeAsync()
    {
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        await _server.DisposeAsync();
        Directory.Delete(_tree, true);
    }

    [Fact]
    public void Get_gives_the_whole_body_and_errors_reach_the_caller()
    {
        Assert.Equal("{\"age\":\"12+\",\"text\":\"Trò chơi\"}", VeyHttp.Get(_server.BaseUrl + "AgeLimit.dat"));

        var missing = Assert.Throws<HttpRequestException>(() => VeyHttp.Get(_server.BaseUrl + "missing.dat"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        var refused = Assert.Throws<HttpRequestException>(() => VeyHttp.Post(_server.BaseUrl + "AgeLimit.dat", "{}"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, refused.StatusCode);
        // Nothing is expected to listen on port 1, so this is a failure with no HTTP answer at
        // all; the caller gets the same exception type as for a 404 or 405.
        Assert.Throws<HttpRequestException>(() => VeyHttp.Get("https://127.0.0.1:1/"));
    }

    [Fact]
    public void A_post_sends_ASCII_JSON_with_question_marks_for_other_characters()
    {
        using var listener = new HttpListener();
        var port = VsftpdServer.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // GetContext blocks until a request arrives and VeyHttp.Post blocks until it is answered,
        // so the listening side needs its own thread; run one after the other on one thread, they
        // would wait for ever.
        var received = Task.Run(() =>
        {
            var context = listener.GetContext();
            using var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            var seen = (context.Request.ContentType, context.Request.ContentLength64, body.ToArray());
            var answer = Encoding.UTF8.GetBytes("{\"ok\":\"đã nhận\"}");
            context.Response.OutputStream.Write(answer);
            context.Response.Close();
            return seen;
        });

        var response = VeyHttp.Post($"http://127.0.0.1:{port}/login", "{\"name\":\"Minh Châu\"}");

        var (type, length, bytes) = received.Result;
        Assert.Equal("{\"ok\":\"đã nhận\"}", response);
        Assert.Equal("application/json", type);
        // The one character outside ASCII becomes one question mark, so the body is 20 bytes; as
        // UTF-8 it would be 21. The declared length must count the encoded bytes.
        Assert.Equal(Encoding.ASCII.GetBytes("{\"name\":\"Minh Ch?u\"}"), bytes);
        Assert.Equal(bytes.Length, length);
    }

    [Fact]
    public void Scripts_call_it_and_see_a_failure_as_their_error()
    {
        using var lua = new LuaState(Shell.Lua.EngineLuaLog.Instance);
        lua.Bind(LuaBindings.Table());

        // The base address arrives as the chunk's vararg. The pcall turns the 404 into ok = false
        // with an error value, and the later successful Get shows that the Lua state still works
        // after the failure.
        var results = lua.DoString("""
            local url = ...
            local ok, err = pcall(VeyHttp.Get, url .. "missing.dat")
            return VeyHttp.Get(url .. "AgeLimit.dat"), ok, err ~= nil
            """, "=test", _server.BaseUrl);

        Assert.Equal(new object?[] { "{\"age\":\"12+\",\"text\":\"Trò chơi\"}", false, true }, results);
    }
}
