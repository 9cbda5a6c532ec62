using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Web;

/// <summary>
/// Decides whether a server's certificate is accepted. The default decision is the platform's
/// standard validation (a chain to a trusted root, valid dates, the requested host name); when an
/// extra trusted root is configured, a chain that ends in it is accepted too, but a wrong host name
/// never is. Subclasses name a policy (requests of one policy share connections); they all decide alike.
/// Handshakes under a configured root build their chain against that root first (<see cref="HandshakeChainPolicy"/>):
/// the platform's validation loads the whole system trust store on a process's first handshake, tens of
/// milliseconds that the local server's chain does not need; a chain that does not end there is then judged
/// against the system's store, as before.
/// </summary>
public class CertificateHandler
{
    private static X509Certificate2? _configuredRoot;

    /// <summary>The extra root every handler created from now on trusts; null for none.</summary>
    public static X509Certificate2? configuredExtraTrustedRoot => Volatile.Read(ref _configuredRoot);

    /// <summary>Loads the extra trusted root from a PEM or DER file; null or empty clears it.</summary>
    /// <exception cref="CryptographicException">the file holds no certificate</exception>
    /// <exception cref="IOException">the file cannot be read</exception>
    public static void ConfigureExtraTrustedRoot(string? path)
    {
        Volatile.Write(ref _configuredRoot, string.IsNullOrEmpty(path) ? null : LoadCertificate(path));
    }

    public static X509Certificate2 LoadCertificate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return bytes.AsSpan().IndexOf("-----BEGIN"u8) >= 0
            ? X509Certificate2.CreateFromPem(System.Text.Encoding.ASCII.GetString(bytes))
            : X509CertificateLoader.LoadCertificate(bytes);
    }

    public CertificateHandler() => extraTrustedRoot = configuredExtraTrustedRoot;

    /// <summary>The one root this handler trusts beyond the system's.</summary>
    public X509Certificate2? extraTrustedRoot { get; }

    /// <summary>Requests whose handlers share this key share connections.</summary>
    internal string policyKey => GetType().FullName + "|" + (extraTrustedRoot?.Thumbprint ?? "");

    public bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || extraTrustedRoot == null) return false;
        return ChainsToExtraRoot(certificate, chain);
    }

    /// <summary>The chain policy handshakes under this handler build with: the configured root's own; null for the platform's.</summary>
    internal X509ChainPolicy? HandshakeChainPolicy()
    {
        if (extraTrustedRoot == null) return null;
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            // The local server has no revocation service to ask.
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(extraTrustedRoot);
        return policy;
    }

    /// <summary>
    /// The decision on a handshake built with <see cref="HandshakeChainPolicy"/>, whose errors are relative to the
    /// configured root: the same as <see cref="ValidateCertificate"/> on the platform's errors.
    /// </summary>
    internal bool ValidateHandshake(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (extraTrustedRoot == null) return ValidateCertificate(certificate, chain, errors);
        if (errors == SslPolicyErrors.None) return true;
        // A wrong host name or no certificate is refused whatever the chain.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        return ChainsToSystemRoot(certificate, chain);
    }

    private static bool ChainsToSystemRoot(X509Certificate2 certificate, X509Chain? presented)
    {
        using var chain = new X509Chain();
        // As the handshake's own validation does by default.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        AddPresented(chain, certificate, presented);
        return chain.Build(certificate);
    }

    private static void AddPresented(X509Chain chain, X509Certificate2 certificate, X509Chain? presented)
    {
        if (presented == null) return;
        foreach (var element in presented.ChainElements)
            if (!element.Certificate.Equals(certificate)) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
    }

    private bool ChainsToExtraRoot(X509Certificate2 certificate, X509Chain? presented)
    {
        using var chain = new X509Chain { ChainPolicy = HandshakeChainPolicy()! };
        AddPresented(chain, certificate, presented);
        return chain.Build(certificate);
    }
}
