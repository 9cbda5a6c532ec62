/*
 * Checks that web requests for bundles and textures hand over decoded objects, and that bytes
 * which do not decode end in a processing error. The files are written to a temporary folder set
 * as the application's data folder and fetched through file URLs, so no server is needed. The
 * constructor sets the options and registers the decoders before any request is made.
 */
using Engine.Assets.Bundles;
using Engine.Assets.Textures;
using Engine.Web;

namespace Engine.Tests.Assets.Bundles;

/// <summary>
/// The application options are static state, so these tests must not run in parallel with others
/// that change them.
/// </summary>
[Collection(PlatformStateCollection.Name)]
public sealed class BundleDownloadTests : IDisposable
{
    private readonly TempFolder _data = new();

    public BundleDownloadTests()
    {
        Application.Configure(new ApplicationOptions(DataFolder: _data.Path));
        AssetKinds.RegisterDownloadDecoders();
    }

    public void Dispose()
    {
        // Default options come back before the folder they pointed to is deleted.
        Application.Configure(new ApplicationOptions());
        _data.Dispose();
    }

    [Fact]
    public void Bundle_and_texture_requests_give_their_decoded_content()
    {
        var bundlePath = _data.File("ui.bnd");
        File.WriteAllBytes(bundlePath, BundleBytes.Bundle(("readme", "text", "readme.txt", BundleBytes.Utf8("hi"))));
        var imagePath = _data.File("logo.jpg");
        File.WriteAllBytes(imagePath, FixtureFiles.Read("solid.jpg"));

        using var bundleRequest = WebRequest.GetBundle(FileUrls.FromPath(bundlePath)).Send();
        using var textureRequest = WebRequest.GetTexture(FileUrls.FromPath(imagePath)).Send();

        // No frame is stepped after Send, so the content must be ready, or be waited for, when it
        // is asked for.
        var bundle = bundleRequest.GetContent<Bundle>()!;
        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("readme")!.text);
        bundle.Unload(true);
        var texture = textureRequest.GetContent<Texture2D>()!;
        Assert.Equal((16, 8), (texture.width, texture.height));
        // The picture is one solid colour, rgb(0, 128, 255), but JPEG is lossy, so each channel is
        // given a small range.
        var pixel = texture.GetPixel(7, 3);
        Assert.InRange(pixel.g, 120, 136);
        Assert.InRange(pixel.b, 245, 255);
        Assert.InRange(pixel.r, 0, 8);
    }

    [Fact]
    public void Downloaded_bytes_that_are_no_bundle_end_as_a_processing_error_naming_the_file()
    {
        var path = _data.File("broken.bnd");
        File.WriteAllBytes(path, [1, 2, 3, 4]);
        using var log = Engine.Logging.Log.Capture();
        using var request = Bundle.WebRequestFor(FileUrls.FromPath(path)).Send();
        Assert.Null(request.GetContent<Bundle>());
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        // The failure is reported twice: the log carries the bundle loader's line, and
        // request.error carries the request's own message.
        Assert.Contains("Bundle \"broken.bnd\" is not a valid bundle", log.Texts.First());
        Assert.Contains("\"broken.bnd\" is not a bundle", request.error);
    }
}
