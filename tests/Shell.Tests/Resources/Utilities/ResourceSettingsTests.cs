using Engine.Settings;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;

namespace Shell.Tests.Resources.Utilities;

/// <summary>HTTP_PATH is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HttpPathCollection
{
    public const string Name = "HTTP_PATH";
}

[Collection(HttpPathCollection.Name)]
public sealed class ResourceSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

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

    [Theory]
    [InlineData("127.0.0.1:5443/ebr/")]
    [InlineData("ftp://127.0.0.1/ebr/")]
    [InlineData("https://127.0.0.1:5443/ebr")]
    [InlineData("")]
    public void A_base_url_that_cannot_prefix_file_names_stops_the_start(string value)
    {
        var error = Assert.Throws<SettingsException>(() => new ResourceSettings { HttpPath = value }.Apply());
        Assert.Contains("http-path", error.Message);
        Assert.Equal(ResourceSettings.DefaultHttpPath, RMSGlobal.HTTP_PATH);
    }
}
