/*
 * Checks how resource settings reach the process-wide values in RMSGlobal. Options are first
 * loaded into a ResourceSettings object, and nothing changes until Apply validates them and copies
 * them over. A bad base address or content key makes Apply throw a SettingsException that names
 * the option.
 */
using Engine.Settings;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;
using Formats.Signing;

namespace Shell.Tests.Resources.Utilities;

// The resource settings are process-wide, and the resource world's tests depend on them.
[Collection(Shell.Tests.Resources.ResourceWorldCollection.Name)]
public sealed class ResourceSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Applying fresh settings restores the defaults, so that later tests in the collection don't
    /// inherit an address or key.
    /// </summary>
    public void Dispose()
    {
        new ResourceSettings().Apply();
        _folder.Dispose();
    }

    [Fact]
    public void The_default_is_the_local_content_server()
    {
        new ResourceSettings().Apply();
        Assert.Equal("https://127.0.0.1:5443/ebr/", RMSGlobal.HTTP_PATH);
    }

    [Fact]
    public void The_http_path_option_moves_every_later_request()
    {
        var settings = new ResourceSettings();
        SettingsLoader.Load(["--http-path", "https://content.test:8443/ebr/"], _folder.path, new Dictionary<string, string>(), settings);
        settings.Apply();
        Assert.Equal("https://content.test:8443/ebr/", RMSGlobal.HTTP_PATH);
    }

    /// <summary>
    /// The values lack a scheme, use one other than HTTP, lack the final slash, or are empty. The
    /// slash matters because file names are appended directly to the address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5443/ebr/")]
    [InlineData("ftp://127.0.0.1/ebr/")]
    [InlineData("https://127.0.0.1:5443/ebr")]
    [InlineData("")]
    public void A_base_url_that_cannot_prefix_file_names_stops_the_start(string value)
    {
        var error = Assert.Throws<SettingsException>(() => new ResourceSettings { HttpPath = value }.Apply());
        Assert.Contains("http-path", error.Message);
        // A refused value must not reach the static, which still holds the default.
        Assert.Equal(ResourceSettings.DefaultHttpPath, RMSGlobal.HTTP_PATH);
    }

    [Fact]
    public void The_size_caps_and_the_content_key_come_from_the_settings()
    {
        using var key = ContentSignature.CreateKey();
        var settings = new ResourceSettings();
        SettingsLoader.Load(["--list-max-bytes", "4096", "--script-max-bytes", "8192", "--content-public-key", ContentSignature.PublicKeyText(key)],
            _folder.path, new Dictionary<string, string>(), settings);
        settings.Apply();

        Assert.Equal((4096L, 8192L), (RMSGlobal.LIST_MAX_BYTES, RMSGlobal.SCRIPT_MAX_BYTES));
        // Only the public half went through the settings, so a signature made with the private key
        // verifies only if the key arrived intact.
        Assert.True(ContentSignature.Verify(RMSGlobal.CONTENT_PUBLIC_KEY!, "a", "b"u8, ContentSignature.Sign(key, "a", "b"u8)));

        // A second Apply with defaults must also clear the key, not just reset the caps to
        // 16,777,216 and 67,108,864 bytes.
        new ResourceSettings().Apply();
        Assert.Equal((16L << 20, 64L << 20), (RMSGlobal.LIST_MAX_BYTES, RMSGlobal.SCRIPT_MAX_BYTES));
        Assert.Null(RMSGlobal.CONTENT_PUBLIC_KEY);
    }

    /// <summary>
    /// "AAAA" is valid Base64 but far too short for a key, so decoding alone is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void A_content_key_that_is_not_one_stops_the_start(string value)
    {
        var error = Assert.Throws<SettingsException>(() => new ResourceSettings { ContentPublicKey = value }.Apply());
        Assert.Contains("content-public-key", error.Message);
    }
}
