using Engine.Scene;
using Shell.Host;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Host;

[Collection(ResourceWorldCollection.Name)]
public sealed class StartupSceneTests
{
    [Fact]
    public void The_built_in_start_up_scene_gives_the_resource_service_every_node_it_looks_for()
    {
        using var world = new ResourceWorld();
        var scene = StartupScene.Load();

        Assert.NotNull(scene);
        var service = Node.Find("Main")!.GetComponent<VeyResourceManager>()!;
        Assert.NotNull(Node.Find("Main")!.GetComponent<Main>());
        Assert.Same(service, VeyResourceManager.instance);
        Assert.NotNull(service.uiResource);
        Assert.False(service.uiResource!.activeSelf);
        Assert.NotNull(service.text_Content);
        Assert.True(service.event_Check!.clickScale);
        Assert.True(service.uiLoading!.activeSelf);
        Assert.NotNull(service.loadingText_Loading);
        Assert.NotNull(service.loadingSlider);
        Assert.NotNull(service.logoBG);
        Assert.NotNull(service.logo!.texture);
        Assert.NotNull(service.logo2!.texture);
        Assert.False(service.logo2.enabled);
    }
}
