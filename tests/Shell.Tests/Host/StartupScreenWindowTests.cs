using Engine.Graphics;
using Engine.Backend.Raylib;
using Shell.Host;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Host;

/// <summary>The start-up scene in a real (hidden) window, against the content server.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class StartupScreenWindowTests
{
    private static Color32 At(Screenshot shot, int x, int yFromBottom) => shot.GetPixel(x, shot.height - 1 - yFromBottom);

    private static void Near(byte r, byte g, byte b, Color32 actual, int tolerance = 3) =>
        Assert.True(Math.Abs(r - actual.r) <= tolerance && Math.Abs(g - actual.g) <= tolerance && Math.Abs(b - actual.b) <= tolerance,
            $"expected about ({r}, {g}, {b}), got {actual}");

    private static Screenshot Shot(LiveContent live, RaylibBackend backend)
    {
        backend.RequestScreenshot();
        live.World.Driver.Step();
        var shot = backend.lastScreenshot ?? throw new InvalidOperationException("no screenshot was taken");
        if (Environment.GetEnvironmentVariable("SHELL_TESTS_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, $"shot-{Guid.NewGuid():N}.rgba"), shot.rgba);
        return shot;
    }

    /// <summary>Pixels close to white inside a band of rows (counted from the bottom): glyphs of white text.</summary>
    private static int WhitePixels(Screenshot shot, int xFrom, int xTo, int yFrom, int yTo)
    {
        var count = 0;
        for (var y = yFrom; y < yTo; y++)
            for (var x = xFrom; x < xTo; x++)
                if (At(shot, x, y) is { r: > 200, g: > 200, b: > 200 }) count++;
        return count;
    }

    private static async Task<(LiveContent, RaylibBackend)> Open()
    {
        var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Start-up test");
        var live = await LiveContent.StartAsync(backend: backend, buildScreens: false);
        live.WriteVersions();
        live.WriteScripts(("Lua/Logic/Game.lua", "Game = {}"), ("Lua/Logic/Network.lua", "Network = {}"));
        Assert.NotNull(StartupScene.Load());
        return (live, backend);
    }

    [Fact]
    public async Task The_logo_shows_first_then_the_loading_screen_with_its_full_progress_bar()
    {
        var (live, backend) = await Open();
        await using var _ = live;

        VeyResourceManager.totalLuaLen = 0;
        var logo = Shot(live, backend);
        Near(248, 248, 248, At(logo, 100, 100));                 // the logo background covers the screen
        Assert.True(At(logo, 640, 300).b > At(logo, 640, 300).r); // the first logo, blue

        // Each download takes a frame; a second passes per frame, so every download refreshes the progress.
        live.PumpUntil(() => { live.World.Advance(1); return Main.state == Main.EState.Complete; });
        live.World.Driver.Step(100);                             // past both logos (3 s)
        var loading = Shot(live, backend);

        // Two scripts and the list's empty last line: the last refresh came after the second download,
        // and the empty line, counted in the same step, came too soon for another.
        Assert.Equal(2f / 3, live.World.Service.loadingSlider!.value, 0.001f);
        Assert.StartsWith("Đang tải trò chơi (67%) 21byte / 5,915,385byte", live.World.LoadingLine);
        Near(15, 23, 36, At(loading, 100, 400));                 // the loading screen's background
        Near(77, 191, 102, At(loading, 200, 90));                // the bar filled from its left end...
        Near(77, 191, 102, At(loading, 780, 90));                // ...to two thirds of its 900 pixels
        Near(46, 56, 77, At(loading, 800, 90));                  // and empty beyond
        Near(46, 56, 77, At(loading, 1080, 90));
        Assert.InRange(WhitePixels(loading, 90, 1190, 112, 150), 200, 20000);   // the progress line
    }

    [Fact]
    public async Task A_notice_opens_over_the_loading_screen_with_its_confirm_button()
    {
        var (live, backend) = await Open();
        await using var _ = live;
        live.World.Driver.Step(100);

        VeyResourceManager.state = VeyResourceManager.EState.LoadDataError;
        var shot = Shot(live, backend);

        Assert.Equal(VeyResourceManager.ERRORTEXT_DATA, live.World.NoticeText);
        Near(31, 51, 87, At(shot, 640, 500));                    // the panel
        Near(217, 140, 38, At(shot, 640, 240));                  // the confirm button
        Near(6, 9, 14, At(shot, 100, 100), 4);                   // the screen behind, dimmed
        Assert.InRange(WhitePixels(shot, 300, 980, 330, 530), 300, 40000);       // the message
        Assert.InRange(WhitePixels(shot, 520, 760, 222, 290), 50, 10000);        // the button's label
    }
}
