using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using DevServers.Content;

namespace Shell.Tests.Resources;

/// <summary>
/// A content server that does not behave: raw HTTP/1.1 over TLS on loopback, one request per connection,
/// with the local content server's certificate (so the client's extra trusted root accepts it). Each path
/// below "/ebr/" answers with the bytes, or the misbehaviour, the test gives it; anything else is a 404.
/// </summary>
public sealed class HostileServer : IDisposable
{
    public delegate Task Answer(Stream connection, CancellationToken cancel);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate = ContentCertificates.LoadOrCreate(LiveContent.Certificates);
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public HostileServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => $"https://127.0.0.1:{Port}/ebr/";
    public string RootCertificatePath => ContentCertificates.RootPath(LiveContent.Certificates);

    /// <summary>Relative paths asked for, in arrival order.</summary>
    public readonly ConcurrentQueue<string> Requested = new();

    public void Serve(string relative, byte[] body) => _answers[relative] = File(body);
    public void Serve(string relative, Answer answer) => _answers[relative] = answer;
    public void Remove(string relative) => _answers.TryRemove(relative, out _);

    public static Answer File(byte[] body) => (c, t) => Write(c, Head("200 OK", $"Content-Length: {body.Length}\r\n"), body, t);
    public static Answer Status(int code) => (c, t) => Write(c, Head($"{code} Status", code is 204 or 304 ? "" : "Content-Length: 0\r\n"), [], t);
    public static Answer Redirect(string location) => (c, t) => Write(c, Head("302 Found", $"Location: {location}\r\nContent-Length: 0\r\n"), [], t);

    /// <summary>No length and not chunked: the end of the connection ends the body, here after half of it.</summary>
    public static Answer CutWithoutLength(byte[] body) => (c, t) => Write(c, Head("200 OK", ""), body[..(body.Length / 2)], t);

    /// <summary>A chunked body that never ends.</summary>
    public static Answer Endless() => async (c, t) =>
    {
        await c.WriteAsync(Head("200 OK", "Transfer-Encoding: chunked\r\n"), t);
        var chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(new byte[0x10000]).Concat("\r\n"u8.ToArray()).ToArray();
        while (true) await c.WriteAsync(chunk, t);
    };

    /// <summary>Announces 2,000,000,000 bytes and sends them for as long as the client reads.</summary>
    public static Answer HugeLength() => async (c, t) =>
    {
        await c.WriteAsync(Head("200 OK", "Content-Length: 2000000000\r\n"), t);
        var block = new byte[0x10000];
        while (true) await c.WriteAsync(block, t);
    };

    private static byte[] Head(string status, string headers) => Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Connection: close\r\n\r\n");

    private static async Task Write(Stream connection, byte[] head, byte[] body, CancellationToken cancel)
    {
        await connection.WriteAsync(head, cancel);
        await connection.WriteAsync(body, cancel);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            await using var tls = new SslStream(client.GetStream());
            await tls.AuthenticateAsServerAsync(_certificate);
            var path = await ReadRequestPathAsync(tls);
            var relative = path is not null && path.StartsWith(ContentPath.Prefix, StringComparison.Ordinal) ? path[ContentPath.Prefix.Length..] : "";
            Requested.Enqueue(relative);
            var answer = _answers.GetValueOrDefault(relative) ?? Status(404);
            await answer(tls, _stop.Token);
            await tls.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or System.Security.Authentication.AuthenticationException or SocketException)
        {
            // The client hung up (as it should on a bad answer) or the server stops.
        }
    }

    /// <summary>The path of the request line, without its query; null when no request came.</summary>
    private static async Task<string?> ReadRequestPathAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384 && !(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var target = Encoding.ASCII.GetString(head.ToArray()).Split(' ') is [_, var t, ..] ? t : "";
        return Uri.UnescapeDataString(target.Split('?')[0]);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate.Dispose();
    }
}
