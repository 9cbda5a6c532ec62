using System.Collections.Concurrent;

namespace Engine.Web;

/// <summary>
/// One shared HttpClient per certificate policy: connections are pooled per client, so a connection
/// accepted under one policy is never reused by a request under another.
/// </summary>
internal static class WebClients
{
    internal static readonly HttpRequestOptionsKey<CertificateHandler> HandlerKey = new("Engine.Web.CertificateHandler");
    private static readonly ConcurrentDictionary<string, HttpClient> Clients = new();

    public static HttpClient For(CertificateHandler? handler) =>
        Clients.GetOrAdd(handler?.policyKey ?? "", _ => Create(handler != null));

    private static HttpClient Create(bool customValidation)
    {
        var handler = new HttpClientHandler();
        if (customValidation)
        {
            handler.ServerCertificateCustomValidationCallback = (message, certificate, chain, errors) =>
                certificate != null
                && message.Options.TryGetValue(HandlerKey, out var decider)
                && decider.ValidateCertificate(certificate, chain, errors);
        }
        // The update flows have no time-outs; a request ends when it completes or is aborted.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
