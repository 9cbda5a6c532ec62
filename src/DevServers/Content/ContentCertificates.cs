/*
 * Gives the content server its TLS certificate, from the folder if possible and newly made
 * otherwise. LoadOrCreate is the entry point: TryLoad reads the stored files and tests expiry, key
 * and chain, and when it returns null, Create makes a new root and server pair. The three files
 * form one set and are always replaced together. Create writes the root last, and TryLoad looks
 * for it first, so an unfinished first run counts as no certificates at all.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevServers.Content;

/// <summary>
/// The content server's certificates: a root made once and a server certificate for 127.0.0.1 and
/// localhost that it signs, kept in one folder and reused while they are sound. The root's private key
/// is never written: nothing else can be signed with it, and a new pair is made when the server
/// certificate is missing, damaged or near its end. The client trusts the root file through its
/// "trusted-root-certificate" setting.
/// </summary>
public static class ContentCertificates
{
    public const string RootFileName = "content-root.crt";
    public const string ServerFileName = "content-server.crt";
    public const string ServerKeyFileName = "content-server.key";

    private static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(825);
    /// <summary>
    /// The comparison in TryLoad is strict: a certificate with 8 days left is kept, one with 6 days
    /// or exactly 7 is replaced.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(7);

    public static string RootPath(string folder) => Path.Combine(folder, RootFileName);

    /// <summary>The server certificate with its key, made first when the folder holds none that is usable.</summary>
    public static X509Certificate2 LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        if (TryLoad(folder) is { } found) return found;
        ServerLog.Info("Content server certificates created in " + folder);
        return Create(folder);
    }

    /// <summary>
    /// Returns null for each kind of unusable set, so the caller has one case to handle. A missing
    /// server or key file throws FileNotFoundException, which is an IOException and ends in the
    /// same catch as damaged PEM text. A returned certificate belongs to the caller.
    /// </summary>
    private static X509Certificate2? TryLoad(string folder)
    {
        if (!File.Exists(RootPath(folder))) return null;
        try
        {
            using var root = X509Certificate2.CreateFromPem(File.ReadAllText(RootPath(folder)));
            var server = X509Certificate2.CreateFromPemFile(Path.Combine(folder, ServerFileName), Path.Combine(folder, ServerKeyFileName));
            // NotAfter is given in local time, so it is converted before it is compared with the
            // UTC clock.
            if (server.NotAfter.ToUniversalTime() - DateTime.UtcNow > RenewBefore && ChainsTo(server, root)) return server;
            server.Dispose();
        }
        catch (Exception e) when (e is IOException or CryptographicException or ArgumentException)
        {
            ServerLog.Warning($"Content server certificates in {folder} are not usable ({e.Message}); making new ones");
        }
        return null;
    }

    /// <summary>
    /// Custom root trust makes the given root the only accepted anchor, so the machine's own store
    /// plays no part. Revocation is not checked because these certificates name no place to ask.
    /// Build also fails on a certificate outside its validity period.
    /// </summary>
    private static bool ChainsTo(X509Certificate2 server, X509Certificate2 root)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(server);
    }

    private static X509Certificate2 Create(string folder)
    {
        // Both validity periods start from this one value, a day back to tolerate a client clock
        // that runs behind. The server's 825 days lie inside the root's ten years, as signing with
        // an issuer certificate requires.
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Client Shell Content Root", rootKey, HashAlgorithmName.SHA256);
        // A certificate authority with path length 0: it may sign server certificates but no
        // further authorities.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using var root = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddDnsName("localhost");
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        // A DER integer is signed, so the top bit is cleared to keep the serial positive in its 16
        // bytes: a first byte of 0x9C becomes 0x1C.
        serial[0] &= 0x7F;
        using var signed = serverRequest.Create(root, now.AddDays(-1), now.Add(ServerLifetime), serial);

        // The order matters: key, certificate, then root. If a renewal is cut short, the folder
        // holds a mix of old and new files, which fails the key match or the chain check in
        // TryLoad and is replaced at the next start.
        WriteAtomically(Path.Combine(folder, ServerKeyFileName), serverKey.ExportPkcs8PrivateKeyPem(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        WriteAtomically(Path.Combine(folder, ServerFileName), signed.ExportCertificatePem(), null);
        WriteAtomically(RootPath(folder), root.ExportCertificatePem(), null);
        // The signed certificate holds only the public key. The copy carries the private key too
        // and outlives the disposal of both locals.
        return signed.CopyWithPrivateKey(serverKey);
    }

    /// <summary>
    /// Writes beside the target and then renames, so a reader finds either the old file or the
    /// whole new one. The mode is applied as the file is created, so the key is at no moment
    /// readable by others; it is skipped on Windows, where setting it throws.
    /// </summary>
    private static void WriteAtomically(string path, string text, UnixFileMode? mode)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        File.Delete(temporary);   // a left-over temporary file would keep its old mode
        using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, options)) writer.Write(text);
        File.Move(temporary, path, overwrite: true);
    }
}
