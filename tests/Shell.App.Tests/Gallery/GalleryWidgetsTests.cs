/*
 * Tests the gallery's widget row in two ways. The first class runs without a window: its
 * constructor builds the row on a headless driver, and the tests send scripted mouse and keyboard
 * input and read the widgets' state. The second class opens a hidden raylib window, opens the
 * drop-down and judges a screenshot by its pixels. In both, input counts only once the driver
 * steps a frame, so every change of input is followed by a step.
 */
using Engine.Graphics;
using Engine.Backend.Raylib;
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Shell.App.Gallery;

namespace Shell.App.Tests.Gallery;

/// <summary>The gallery's widget row driven headless with scripted mouse and keyboard input.</summary>
[Collection(GalleryWindow.Name)]
public sealed class GalleryWidgetsTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly ScriptedInput _input = new();
    private readonly GalleryWidgets _widgets;

    public GalleryWidgetsTests()
    {
        // The input source is set statically, and xUnit makes a new instance for each test, so
        // each one binds its own driver and script before building the widgets.
        Engine.Input.Input.Use(_driver, _input);
        var canvas = GalleryScene.Build(new Node("Gallery"));
        _widgets = GalleryWidgets.Build(canvas);
        _driver.Step();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Press and release fall in different frames; set within one frame, the button would already
    /// be up again when the frame reads it.
    /// </summary>
    private void Click(float x, float y)
    {
        _input.MoveTo(x, y);
        _driver.Step();
        _input.Press();
        _driver.Step();
        _input.Release();
        _driver.Step();
    }

    private void Tap(KeyCode key)
    {
        _input.KeyDown(key);
        _driver.Step();
        _input.KeyUp(key);
        _driver.Step();
    }

    [Fact]
    public void The_mouse_and_keyboard_drive_every_widget_of_the_row()
    {
        Click(70, GalleryWidgets.RowY);
        Click(70, GalleryWidgets.RowY);
        Assert.Equal("Button ×2", _widgets.status.text);

        Assert.True(_widgets.toggles[0].isOn);
        Click(255, GalleryWidgets.RowY);
        // Turning on the third toggle must also turn off the first, which was on at the start.
        Assert.Equal([false, false, true], _widgets.toggles.Select(t => t.isOn));
        Assert.Equal("Toggle C", _widgets.status.text);

        // The slider spans x 330–510.
        _input.MoveTo(375, GalleryWidgets.RowY);
        _driver.Step();
        _input.Press();
        _driver.Step();
        _input.MoveTo(465, GalleryWidgets.RowY);
        _driver.Step();
        _input.Release();
        _driver.Step();
        // The drag runs from a quarter to three quarters of the track: (465 - 330) / 180 = 0.75,
        // compared to two decimals.
        Assert.Equal(0.75f, _widgets.slider.value, 2);

        // The click gives the field the focus, without which the typed text and Return would not
        // reach it.
        Click(600, GalleryWidgets.RowY);
        _input.Type("Xin chào");
        _driver.Step();
        Tap(KeyCode.Return);
        Assert.Equal("Input: Xin chào", _widgets.status.text);

        // The drop-down opens upwards: items at y 55–85 ("Ba"), 85–115 ("Hai"), 115–145 ("Một").
        Click(830, GalleryWidgets.RowY);
        Assert.True(_widgets.dropdown.isExpanded);
        // y 100 lies in the middle item's band, 85–115; counted from the top, "Hai" has index 1.
        Click(830, 100);
        Assert.Equal(1, _widgets.dropdown.value);
        Assert.Equal("Dropdown: Hai", _widgets.status.text);
    }

    [Fact]
    public void The_scroll_view_takes_the_wheel_the_tween_moves_and_the_fountain_flows()
    {
        _input.MoveTo(1035, 75);
        _driver.Step();
        _input.Scroll(0, -2);
        _driver.Step();
        Assert.True(_widgets.scrollRect.content!.anchoredPosition.Y > 0);

        var start = _widgets.tweened.anchoredPosition.Y;
        // 18 frames are 0.6 s at the driver's 30 frames a second.
        _driver.Step(18);
        Assert.True(_widgets.tweened.anchoredPosition.Y > start + 20);
        Assert.InRange(_widgets.particles.particleCount, 10, 60);
    }
}

/// <summary>The widget row in a real window: the row's colours, the open list over the gallery, the fountain's particles.</summary>
[Collection(GalleryWindow.Name)]
public sealed class GalleryWidgetsScreenTests
{
    private static Color32 At(Screenshot shot, int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

    [Fact]
    public void The_row_draws_with_the_list_open_and_particles_rising()
    {
        using var backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "Gallery widgets test");
        using var driver = new HeadlessDriver(backend);
        var input = new ScriptedInput();
        Engine.Input.Input.Use(driver, input);
        var widgets = GalleryWidgets.Build(GalleryScene.Build(new Node("Gallery")));
        // Gives the fountain time to put particles on screen before the shot.
        driver.Step(20);
        input.MoveTo(830, GalleryWidgets.RowY);
        driver.Step();
        input.Press();
        driver.Step();
        input.Release();
        driver.Step();
        // Takes the pointer off the drop-down and its list, so that neither is drawn in a hover
        // tint.
        input.MoveTo(600, 300);
        driver.Step();
        backend.RequestScreenshot();
        driver.Step();
        var shot = backend.lastScreenshot!;

        Assert.True(widgets.dropdown.isExpanded);
        // The button keeps its own blue under the normal tint; the list lies dark over the grid's corner.
        var button = At(shot, 20, (int)GalleryWidgets.RowY);
        Assert.True(button.b > 150 && button.r < 110, $"{button}");
        // y 130 falls within the top item of the open list.
        var list = At(shot, 880, 130);
        Assert.True(list.luma is > 40 and < 110, $"{list}");
        // Counts strong red with little blue over a 60 by 100 area; particles move, so a total is
        // checked and not single points.
        int warm = 0;
        for (int y = 30; y < 130; y++)
        for (int x = 1200; x < 1260; x++)
        {
            var p = At(shot, x, y);
            if (p.r > 120 && p.b < 90) warm++;
        }
        Assert.True(warm > 20, $"{warm} particle pixels");
    }
}
