/*
 * Checks how the content server keeps its certificate files across restarts. Each test starts a
 * fixture, changes or records the files in its certificates folder, and restarts the server over
 * the same folder. Sound files must survive unchanged; damaged or mismatched ones must give way to
 * a set that a client trusting the new root accepts.
 */
using DevServers.Content;
using Engine.Web;

namespace DevServers.Tests.Content;

[Collection(ContentServerCollection.Name)]
public sealed class ContentCertificatesTests
{
    private static readonly string[] CertificateFiles =
        [ContentCertificates.RootFileName, ContentCertificates.ServerFileName, ContentCertificates.ServerKeyFileName];

    [Fact]
    public async Task Certificates_are_made_once_and_reused_by_later_starts()
    {
        await using var fixture = await ContentServerFixture.StartAsync();
        var first = CertificateFiles.Select(f => File.ReadAllBytes(Path.Combine(fixture.Certificates, f))).ToArray();

        await fixture.RestartAsync();

        var second = CertificateFiles.Select(f => File.ReadAllBytes(Path.Combine(fixture.Certificates, f))).ToArray();
        Assert.Equal(first, second);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(fixture.Certificates, ContentCertificates.ServerKeyFileName)));
        // Exactly these three files may exist, so a key for the root would show up here as a
        // fourth.
        Assert.Equal(["content-root.crt", "content-server.crt", "content-server.key"],
            Directory.GetFiles(fixture.Certificates).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(fixture.Server.RootCertificatePath));
    }

    [Theory]
    [InlineData(ContentCertificates.ServerFileName)]
    [InlineData(ContentCertificates.ServerKeyFileName)]
    [InlineData(ContentCertificates.RootFileName)]
    public async Task A_damaged_or_missing_file_gives_a_new_sound_pair(string damaged)
    {
        await using var fixture = await ContentServerFixture.StartAsync();
        var oldRoot = File.ReadAllText(fixture.Server.RootCertificatePath);
        // The PEM markers are intact but the content is not a certificate, so a check for the
        // file's presence or its first line would not notice.
        File.WriteAllText(Path.Combine(fixture.Certificates, damaged), "-----BEGIN CERTIFICATE-----\nbroken\n-----END CERTIFICATE-----\n");

        await fixture.RestartAsync();

        // The root changes even when only the server's certificate or key was damaged: the set is
        // replaced as a whole.
        Assert.NotEqual(oldRoot, File.ReadAllText(fixture.Server.RootCertificatePath));
        using var request = fixture.Get("none").Send();
        Assert.Equal(404, request.responseCode);   // the new root is trusted: the server answered
    }

    [Fact]
    public async Task A_server_certificate_from_another_root_is_replaced()
    {
        await using var fixture = await ContentServerFixture.StartAsync();
        await using var other = await ContentServerFixture.StartAsync();
        // Each file is well formed by itself; only checking the server certificate against the
        // root reveals the mismatch.
        File.Copy(other.Server.RootCertificatePath, fixture.Server.RootCertificatePath, overwrite: true);

        // Starting the second fixture pointed the process-wide trust at its own root. This restart
        // points it back, so the request must come afterwards.
        await fixture.RestartAsync();

        using var request = fixture.Get("none").Send();
        Assert.Equal(404, request.responseCode);
        Assert.NotEqual(File.ReadAllText(other.Server.RootCertificatePath), File.ReadAllText(fixture.Server.RootCertificatePath));
    }
}
