using System.Net.Http.Headers;
using System.Text;
using Engine.Web;

namespace Shell.Platform.Transfer;

/// <summary>
/// Blocking web calls for the scripts: a GET, or a POST of JSON text, giving the whole response body as
/// text. Certificates are checked as for every content-server request. Network and HTTP-status errors
/// reach the caller.
/// </summary>
public static class VeyHttp
{
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
            certificate is System.Security.Cryptography.X509Certificates.X509Certificate2 c
            && new CertificateHandler().ValidateCertificate(c, chain, errors) },
    }));

    /// <summary>POSTs <paramref name="postData"/> as ASCII (other characters become "?") with the type "application/json".</summary>
    /// <exception cref="HttpRequestException">no connection, or a status that is not success</exception>
    public static string Post(string url, string postData)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(postData));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return Body(new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    /// <exception cref="HttpRequestException">no connection, or a status that is not success</exception>
    public static string Get(string url) => Body(new HttpRequestMessage(HttpMethod.Get, url));

    private static string Body(HttpRequestMessage request)
    {
        using (request)
        using (var response = Client.Value.Send(request))
        {
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            return reader.ReadToEnd();
        }
    }
}
