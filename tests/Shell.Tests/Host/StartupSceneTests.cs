/*
 * Loads the built-in start-up scene and checks it from two sides: that the resource service finds
 * the nodes it needs, and that a click on the notice button travels through the event system to a
 * quit. The second test feeds scripted input frame by frame and builds no other screens, so the
 * click can only land on the scene's own button.
 */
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
        // The notice panel exists but starts hidden, while the loading screen starts visible and
        // the second logo waits disabled.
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

    [Fact]
    public void A_click_on_the_notice_button_through_the_event_system_closes_it_and_quits()
    {
        using var world = new ResourceWorld(buildScreens: false);
        var input = new Engine.Input.ScriptedInput();
        Engine.Input.Input.Use(world.Driver, input);
        StartupScene.Load();
        world.Driver.Step(100);
        // No content server runs here: let the version check fail first, so its notice cannot come after the click.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!world.NoticeOpen && DateTime.UtcNow < deadline) { world.Driver.Step(); Thread.Yield(); }

        // Setting an error state opens the notice that belongs to it, and confirming this one
        // quits the application.
        VeyResourceManager.state = VeyResourceManager.EState.SaveDataError;
        input.MoveTo(640, 260);         // the confirm button, 240 x 72 centred 76 px above the panel's bottom
        world.Driver.Step();
        // Press and release fall in separate frames, so the event system sees a button go down and
        // then up over the same spot.
        input.Press();
        world.Driver.Step();
        input.Release();
        world.Driver.Step();

        Assert.False(world.NoticeOpen);
        Assert.True(Engine.Application.isQuitting);
    }
}
