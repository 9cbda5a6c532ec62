/*
 * Clicks the page bar with scripted mouse input, without a window, and after each click checks by
 * name which canvases under the gallery root are still active.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui.Events;
using Shell.App.Gallery;

namespace Shell.App.Tests.Gallery;

/// <summary>The page bar switches between the engine's gallery and the widget pages.</summary>
[Collection(GalleryWindow.Name)]
public sealed class GalleryPagesTests
{
    [Fact]
    public void A_page_button_shows_its_page_alone_and_the_first_brings_the_gallery_back()
    {
        using var driver = new HeadlessDriver();
        var input = new ScriptedInput();
        Engine.Input.Input.Use(driver, input);
        new Node("EventSystem").AddComponent<EventSystem>();
        var root = new Node("Gallery");
        var gallery = GalleryScene.Build(root);
        GalleryPages.Build(root, gallery);
        driver.Step();

        // Move, press and release each get a frame of their own, so the event system sees them as
        // separate changes.
        void Click(float x, float y)
        {
            input.MoveTo(x, y);
            driver.Step();
            input.Press();
            driver.Step();
            input.Release();
            driver.Step();
        }

        Assert.Equal(["Canvas"], ShownCanvases(root));
        // Buttons sit 104 apart from x 60, so index 3 is at x 372.
        Click(60 + 3 * 104, 707);
        Assert.Equal(["RadarPage"], ShownCanvases(root));
        Click(60 + 1 * 104, 707);
        Assert.Equal(["RichTextPage"], ShownCanvases(root));
        Click(60, 707);
        Assert.Equal(["Canvas"], ShownCanvases(root));
    }

    /// <summary>
    /// Leaves out the bar and the camera node, which are not pages; a one-name result therefore
    /// proves the other pages hidden.
    /// </summary>
    private static string[] ShownCanvases(Node root) =>
        root.children.Where(n => n.name != "PageBar" && n.name != "UICamera" && n.activeSelf).Select(n => n.name).ToArray();
}
