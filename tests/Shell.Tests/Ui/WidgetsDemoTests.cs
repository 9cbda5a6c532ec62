/*
 * Drives the demo's widget script through a headless canvas and checks the node tree, texts and
 * component state it leaves behind. Each test builds its own UiLuaWorld, starts a log capture, and
 * calls Show, which loads the script and returns the screen node that the assertions search by
 * path. Time moves only when the driver is stepped, so fades and scrolling are checked at chosen
 * frames. The world registers its Lua manager in the shared Facade under a fixed name, so the
 * class joins an xUnit collection, whose tests run one after another.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Ui;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The demo's widget showcase, its script as it is, on the headless driver.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class WidgetsDemoTests
{
    private static string Demo(string relative)
    {
        // Climbs from the test binaries' directory to the file system root, where Parent is null;
        // from /r/tests/bin it tries /r/tests/bin/demo, /r/tests/demo, then /r/demo.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("demo/" + relative);
    }

    /// <summary>
    /// The caller must start the log capture first, because load errors are detected from it.
    /// </summary>
    private static Node Show(UiLuaWorld world, LogCapture log)
    {
        ComponentRegistry.RegisterAssembly(typeof(UIText).Assembly);
        var screen = world.Add("Screen", new Vector2(1280, 720)).node;
        // The result of DoString is not checked here; a failure has to show up as an error line in
        // the assertion below.
        world.lua.DoString(File.ReadAllText(Demo("lua/Logic/Widgets.lua")), "=Widgets");
        world.Run("Widgets.Show(...)", screen);
        world.driver.Step();
        world.driver.Step();
        // Errors that mention SetAgeLimite are tolerated; any other error line fails the test.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("SetAgeLimite"));
        return screen;
    }

    [Fact]
    public void The_panel_opens_and_closes_with_fades_and_its_texts_come_from_the_text_table()
    {
        using var world = new UiLuaWorld();
        using var log = Log.Capture();
        var screen = Show(world, log);
        var panel = screen.FindChild("WidgetsPanel")!;
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.False(panel.activeSelf);
        Assert.Equal("Widgets · Danh sách 10.000 mục", panel.FindChild("Head/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("Đóng", panel.FindChild("Button_Close/Text")!.GetComponent<Text>()!.text);

        // Canvas y grows upwards, so 720 - 45 is 45 units below the top edge.
        world.Click(new Vector2(110, 720 - 45));
        Assert.True(panel.activeSelf);
        // Click itself steps three frames, so the fade is already under way but not finished.
        Assert.InRange(group.alpha, 0.05f, 0.99f);
        world.driver.Step(10);
        Assert.Equal(1, group.alpha);

        world.Click(new Vector2(110, 720 - 45));
        // The panel stays active while it fades out and is deactivated only by the end of the
        // fade.
        Assert.True(panel.activeSelf);
        world.driver.Step(10);
        Assert.False(panel.activeSelf);
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void The_list_holds_ten_thousand_rich_text_items_in_a_few_slots_and_the_widgets_are_built()
    {
        using var world = new UiLuaWorld();
        using var log = Log.Capture();
        var screen = Show(world, log);
        var list = screen.FindChild("WidgetsPanel/Card_0/ScrollView_List/Content")!.GetComponent<UIScrollContent>()!;

        Assert.Equal(10000, list.maxCount);
        Assert.InRange(list.slotCount, 7, 12);
        // The colour tags are stripped so that only the visible text is compared.
        Assert.Equal("#1 mục số 1", list.scrollItems[0].node.FindChild("Text")!.GetComponent<UIText>()!.text.Replace("<color=#9fd0ff>", "").Replace("</color>", ""));
        world.Run("Widgets.view.controller:Open()");
        // At 28 units a row, 28 * 5000 = 140000 scrolls past 5000 items and brings item 5001 into
        // view.
        list.rectTransform.anchoredPosition = new Vector2(0, 28 * 5000);
        world.driver.Step();
        Assert.Contains(list.scrollItems, s => s.node.activeSelf && s.node.FindChild("Text")!.GetComponent<UIText>()!.text.Contains("mục số 5001"));

        var pages = screen.FindChild("WidgetsPanel/Card_1/ScrollView_Pages")!.GetComponent<UIScrollOnCenter>()!;
        Assert.Equal(20, pages.MaxPage);
        Assert.Equal(20, screen.FindChild("WidgetsPanel/Card_1/Dots")!.childCount);
        var carousel = screen.FindChild("WidgetsPanel/Card_2/ScrollView_Carousel")!.GetComponent<UIScrollSnap>()!;
        Assert.Equal(5, carousel.LayoutElementCount());
        // The point works out at (888, 551).
        world.Click(new Vector2(10 + 16 + 2 * 312 + 300 - 62, 720 - 90 - 64 - 15));   // the "<" button
        world.driver.Step(20);
        Assert.Equal(4.0, world.Run("return Widgets.carouselIndex")[0]);
        Assert.NotEmpty(screen.FindChild("WidgetsPanel/Card_3/Radar")!.GetComponent<UIPolygon>()!.meshVertices);
        var title = screen.FindChild("WidgetsPanel/Card_4/FancyTitle")!;
        Assert.NotNull(title.GetComponent<Outline8>());
        Assert.NotNull(title.GetComponent<UiEffect.GradientColor>());
        Assert.Equal(20, screen.FindChild("WidgetsPanel/Card_4/SpacedTitle")!.GetComponent<LetterSpacing>()!.EnglisSpacing);
        Assert.Equal(3, screen.FindChild("WidgetsPanel/Card_5/Accordion")!.childCount);
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_time_overlay()
    {
        using var world = new UiLuaWorld();
        using var log = Log.Capture();
        var screen = Show(world, log);
        var overlay = screen.FindChild("FrameTime")!;
        Assert.False(overlay.activeSelf);

        world.input.KeyDown(KeyCode.F3);
        world.driver.Step();
        world.Run("Widgets.Update()");
        world.input.KeyUp(KeyCode.F3);
        // 30 steps of 0.02 s give the overlay 0.6 s of frames to measure; a steady 20 ms frame
        // would read "20.0 ms (50 fps)".
        for (var i = 0; i < 30; i++) world.driver.Step(0.02f);

        Assert.True(overlay.activeSelf);
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", overlay.GetComponent<FPSDisplay>()!.shownText);
    }
}
