/*
 * Checks which images a pointer position hits, in what order, and what holds a hit back. The test
 * stacks overlapping images on a 1280 by 720 canvas centred on (640, 360), and Hits returns the
 * names at a point, front to back. Later siblings lie in front of earlier ones.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;

namespace Engine.Tests.Ui;

/// <summary>Lets hits through only on the left half of the screen.</summary>
public sealed class LeftHalfFilter : Component, ICanvasRaycastFilter
{
    /// <summary>
    /// The screen is 1280 wide, so 640 itself already counts as the right half.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.X < 640;
}

[Collection(EngineWorld.Name)]
public sealed class RaycastTests
{
    /// <summary>
    /// Needs a current EventSystem, so the test must create one before calling this.
    /// </summary>
    private static string[] Hits(float x, float y)
    {
        var events = EventSystem.current!;
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToArray();
    }

    [Fact]
    public void Hits_come_nearest_first_and_filters_groups_and_masks_hold_them_back()
    {
        using var world = new UiWorld();
        world.canvas.node.AddComponent<GraphicRaycaster>();
        new Node("EventSystem").AddComponent<EventSystem>();
        world.Add("Back", new Vector2(400, 400)).node.AddComponent<Image>();
        world.Add("Front", new Vector2(100, 100)).node.AddComponent<Image>();
        var quiet = world.Add("Quiet", new Vector2(400, 400)).node.AddComponent<Image>();
        quiet.raycastTarget = false;
        var group = world.Add("Group", new Vector2(400, 400)).node;
        var canvasGroup = group.AddComponent<CanvasGroup>();
        world.Add("InGroup", new Vector2(400, 400), group).node.AddComponent<Image>();
        var mask = world.Add("Mask", new Vector2(50, 50), position: new Vector2(150, 0)).node;
        mask.AddComponent<RectMask>();
        world.Add("Masked", new Vector2(300, 50), mask).node.AddComponent<Image>();
        world.Add("Filtered", new Vector2(400, 400)).node.AddComponent<Image>().node.AddComponent<LeftHalfFilter>();
        world.driver.Step();

        // "Filtered" is refused at 660, "Quiet" is no raycast target, and the mask covers only x
        // from 765 to 815.
        Assert.Equal(new[] { "InGroup", "Front", "Back" }, Hits(660, 360));
        Assert.Equal(new[] { "Filtered", "InGroup", "Front", "Back" }, Hits(630, 360));
        // At 790 the mask lets its child through, while "Front" ends at 690.
        Assert.Equal(new[] { "Masked", "InGroup", "Back" }, Hits(640 + 150, 360));
        Assert.Equal(new[] { "InGroup", "Back" }, Hits(640 + 100, 360));   // the masked bar reaches here, its mask does not

        // Switching the group off removes its child, and the images behind it stay reachable.
        canvasGroup.blocksRaycasts = false;
        Assert.Equal(new[] { "Front", "Back" }, Hits(660, 360));
    }
}
