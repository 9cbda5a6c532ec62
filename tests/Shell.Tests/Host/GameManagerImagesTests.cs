/*
 * Shows that shutting down the main loop closes an image pack that a texture request left open.
 * The test writes a one-image pack into a temporary data folder, opens it through TextureManager
 * and looks for its path among the open files before and after Shutdown.
 */
using Engine;
using Engine.Backend.Null;
using Engine.Time;
using Formats.Images;
using Framework;
using Shell.Constants;
using Shell.Host;
using Shell.Images;
using Shell.Tests.Images;
using Shell.Tests.Resources;

namespace Shell.Tests.Host;

[Collection(ResourceWorldCollection.Name)]
public sealed class GameManagerImagesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("game-manager-images-").FullName;

    public void Dispose()
    {
        // TextureManager's state is static and would outlive this test, so it is emptied before
        // its folder goes.
        TextureManager.ClearUseType(ETextureUseType.Scene);
        TextureManager.jpgInfos.Clear();
        Directory.Delete(_data, true);
    }

    [Fact]
    public void The_game_managers_end_closes_the_open_image_packs()
    {
        Application.Configure(new ApplicationOptions(_data));
        var pack = Path.Combine(_data, "ETCJmg", "a.jmg");
        Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
        File.WriteAllBytes(pack, ImagePackWriter.Write([("a.png", ImageWorld.Rgb565(1, 1))]));
        using var loop = new MainLoop(new NullBackend(), 60);
        Facade.Instance.StartUp<StartUpCommand>(NotiConst.START_UP);
        TextureManager.Init();
        Assert.NotNull(TextureManager.GetJpg(ETextureUseType.Scene, "a"));
        Assert.Contains(pack, ImageWorld.OpenFiles());

        loop.Shutdown();

        Assert.DoesNotContain(pack, ImageWorld.OpenFiles());
    }
}
