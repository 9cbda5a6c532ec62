using Engine.Web;

namespace Shell.Resources.Utilities;

public static partial class RMSGlobal
{
    /// <summary>
    /// The certificate handler every content-server request carries: the platform's standard validation
    /// (a chain to a trusted root, valid dates, the requested host name), with the extra trusted root of the
    /// "trusted-root-certificate" setting for the local server. Nothing is ever accepted unchecked.
    /// </summary>
    public sealed class WebRequestCert : CertificateHandler
    {
    }
}
