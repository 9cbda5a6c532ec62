using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using DevServers.Content;
using Engine.Web;
using Shell.Resources.Utilities;
using WebRequest = Engine.Web.WebRequest;

namespace DevServers.Tests.Content;

/// <summary>The trusted root of web requests is process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentServerCollection
{
    public const string Name = "Content server";
}

/// <summary>
/// A content tree in a fresh folder (with a secret file beside it, outside the tree), its certificates
/// folder, and a content server on a free port whose root the web requests trust.
/// </summary>
public sealed class ContentServerFixture : IAsyncDisposable
{
    public const string Secret = "outside the tree";

    public readonly string Folder = Directory.CreateTempSubdirectory("content-server-").FullName;
    public string Tree => Path.Combine(Folder, "tree");
    public string Certificates => Path.Combine(Folder, "certs");
    public ContentServer Server { get; private set; } = null!;

    public static async Task<ContentServerFixture> StartAsync(Action<ContentServerFixture>? prepare = null)
    {
        var fixture = new ContentServerFixture();
        Directory.CreateDirectory(fixture.Tree);
        File.WriteAllText(Path.Combine(fixture.Folder, "outside.txt"), Secret);
        prepare?.Invoke(fixture);
        await fixture.RestartAsync();
        return fixture;
    }

    public async Task RestartAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        Server = new ContentServer(new ContentServerOptions { Root = Tree, CertificatesFolder = Certificates, Port = 0 });
        await Server.StartAsync();
        CertificateHandler.ConfigureExtraTrustedRoot(Server.RootCertificatePath);
    }

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A client request as the shell makes it: the certificate handler and a time stamp query.</summary>
    public WebRequest Get(string relative)
    {
        var request = WebRequest.Get(Server.BaseUrl + relative + "?46014.1834");
        request.certificateHandler = new RMSGlobal.WebRequestCert();
        return request;
    }

    /// <summary>Sends a request line exactly as given, which ordinary clients would tidy up first.</summary>
    public async Task<(int status, string body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Server.Port);
        var validator = new RMSGlobal.WebRequestCert();
        await using var tls = new SslStream(tcp.GetStream(), false, (_, cert, chain, errors) =>
            validator.ValidateCertificate(new System.Security.Cryptography.X509Certificates.X509Certificate2(cert!), chain, errors));
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(tls, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();
        var status = int.Parse(answer.Split(' ', 3)[1]);
        return (status, answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    public async ValueTask DisposeAsync()
    {
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
