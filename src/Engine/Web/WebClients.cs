using System.Collections.Concurrent;
using System.Net;

namespace Engine.Web;

/// <summary>
/// One shared HttpClient per certificate policy and connect time-out: connections are pooled per client,
/// so a connection accepted under one policy is never reused by a request under another. Redirects are
/// not followed here: <see cref="WebRequest"/> follows them itself, to the same scheme and host only.
/// </summary>
internal static class WebClients
{
    private static readonly ConcurrentDictionary<string, HttpClient> Clients = new();

    public static HttpClient For(CertificateHandler? handler, TimeSpan connectTimeout) =>
        Clients.GetOrAdd((handler?.policyKey ?? "") + "|" + connectTimeout.Ticks, _ => Create(handler, connectTimeout));

    private static HttpClient Create(CertificateHandler? decider, TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            // Covers the TCP connect and the TLS handshake: a server that accepts and never answers ends here.
            ConnectTimeout = connectTimeout,
            UseCookies = false,
        };
        // Every handler of one policy decides alike, so the first one decides for the client's connections.
        if (decider != null)
        {
            handler.SslOptions.CertificateChainPolicy = decider.HandshakeChainPolicy();
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                certificate is System.Security.Cryptography.X509Certificates.X509Certificate2 c && decider.ValidateHandshake(c, chain, errors);
        }
        // Time-outs are the request's own (connect, idle read), not one bound on the whole transfer.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
