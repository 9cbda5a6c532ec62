using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Logging;

namespace Engine.Web;

/// <summary>
/// Readies the first request to a server without anyone waiting for it: one request in the background
/// creates the shared HTTP client, opens and pools the TLS connection that later requests of the same
/// certificate policy reuse, and runs the request code once so that it is compiled before it is needed.
/// Its answer, even an error status, is dropped; when the server cannot be reached the real request
/// reports that itself.
/// </summary>
public static class WebWarmUp
{
    public static Task Begin(string url, CertificateHandler? handler)
    {
        // Every handshake's chain is built with the system's trust store at hand, read on first use (tens of
        // milliseconds): read it while the connection opens, not after the handshake.
        Task.Run(ReadSystemTrustStore);
        return Task.Run(() => Send(url, handler));
    }

    private static void ReadSystemTrustStore()
    {
        try
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            store.Open(OpenFlags.ReadOnly);
            foreach (var certificate in store.Certificates) certificate.Dispose();
        }
        catch (CryptographicException)
        {
            // Only a head start: a store that cannot be read is reported by the handshake that needs it.
        }
    }

    private static void Send(string url, CertificateHandler? handler)
    {
        using var request = WebRequest.Get(url);
        request.certificateHandler = handler;
        request.Send();   // on a pool thread: the caller goes on at once
        if (request.isNetworkError) Log.Info("Web warm-up of " + url + " got no answer: " + request.error);
    }
}
