/*
 * Checks that file URLs go through WebRequest like downloads, but only for files below the data
 * folder or the packaged folder. The constructor points the application's data folder at a
 * temporary one and puts a uniquely named file in the packaged folder; Dispose undoes both, since
 * the configuration is static and outlives the test.
 */
using Engine.Web;

namespace Engine.Tests.Web;

[Collection(PlatformStateCollection.Name)]
public sealed class FileUrlTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly string _packagedFile;

    public FileUrlTests()
    {
        Application.Configure(new ApplicationOptions(DataFolder: _data.Path));
        Directory.CreateDirectory(Application.packagedFolder);
        // The GUID keeps the name from clashing with real packaged content.
        _packagedFile = Path.Combine(Application.packagedFolder, $"file-url-test-{Guid.NewGuid():N}.dat");
        File.WriteAllBytes(_packagedFile, [9, 8, 7]);
    }

    public void Dispose()
    {
        File.Delete(_packagedFile);
        Application.Configure(new ApplicationOptions());
        _data.Dispose();
    }

    [Fact]
    public void Files_of_the_data_and_packaged_folders_read_like_downloads()
    {
        var dataFile = _data.File("Lua Scripts/Game.lua", "print('hi')");

        using var fromData = WebRequest.Get(FileUrls.FromPath(dataFile)).Send();
        using var fromPackaged = WebRequest.Get("file://" + _packagedFile).Send();

        Assert.Equal((WebRequestResult.Success, 200L, "print('hi')"), (fromData.result, fromData.responseCode, fromData.text));
        Assert.Equal(WebRequestResult.Success, fromPackaged.result);
        Assert.Equal([9, 8, 7], fromPackaged.data);
    }

    [Theory]
    [InlineData("missing", "File not found: ")]
    [InlineData("outside", "File outside the data and packaged folders: ")]
    [InlineData("escaping", "File outside the data and packaged folders: ")]
    public void Unreadable_file_urls_are_connection_errors_with_a_clear_text(string situation, string errorStart)
    {
        // The "escaping" URL begins with the data folder's path and then climbs out with "..", so
        // comparing the start of the raw text would not be enough to refuse it.
        var url = situation switch
        {
            "missing" => FileUrls.FromPath(Path.Combine(_data.Path, "nothing.dat")),
            "outside" => "file:///etc/hostname",
            _ => "file://" + _data.Path + "/../../../etc/hostname",
        };

        using var request = WebRequest.Get(url).Send();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith(errorStart, request.error);
        Assert.Null(request.data);
    }
}
