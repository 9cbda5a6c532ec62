using Engine.Web;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>
    /// The resource service's certificate handler for content-server requests: the platform's standard
    /// validation, with the extra trusted root of the local server's setting, as <c>RMSGlobal.WebRequestCert</c>.
    /// </summary>
    public sealed class WebRequestCert : CertificateHandler
    {
    }
}
