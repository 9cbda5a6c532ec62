/*
 * Checks how RectTransform turns anchors, pivots, offsets and sizes into rects and positions, and
 * how screen points map back into a rect. Each test makes its own UiWorld, whose canvas is 1280 by
 * 720 with its centre at (640, 360), and adds rects to it with world.Add. Rect coordinates are
 * relative to the pivot, so a centred rect starts at minus half its size. Values are read straight
 * after a change, except that a new window size or canvas camera needs Canvas.ForceUpdateCanvases
 * first.
 */
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection(EngineWorld.Name)]
public sealed class RectTransformTests
{
    [Fact]
    public void The_root_canvas_is_scaled_from_1280_by_720_and_centred_on_the_screen()
    {
        using var world = new UiWorld();
        Assert.Equal(1, world.canvas.scaleFactor);
        Assert.Equal(new Rect(-640, -360, 1280, 720), world.canvas.rectTransform.rect);
        Assert.Equal(new Vector3(640, 360, 0), world.canvas.rectTransform.position);
    }

    /// <summary>
    /// The scale is the geometric mean of the two ratios to 1280 by 720. For 2560 by 720 that is
    /// the square root of 2 * 1, or 1.41421, and for 640 by 720 the square root of 0.5 * 1, or
    /// 0.70711.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 2.0)]
    [InlineData(2560, 720, 1.41421)]
    [InlineData(640, 720, 0.70711)]
    public void Other_screens_scale_the_canvas_between_width_and_height(int width, int height, double scale)
    {
        using var world = new UiWorld();
        world.driver.backend.OpenWindow(width, height, "scaled");
        Canvas.ForceUpdateCanvases();
        Assert.Equal(scale, world.canvas.scaleFactor, 4);
        var size = world.canvas.rectTransform.rect.size;
        Assert.Equal(width / scale, size.X, 1);
        Assert.Equal(height / scale, size.Y, 1);
        // Anchor and pivot both sit at the top right, so whatever the scale, corner 2, the top
        // right one, must land on the last pixel edge of the screen.
        var corner = world.Add("Corner", new Vector2(10, 10), anchorMin: Vector2.One, pivot: Vector2.One);
        Span<Vector3> corners = stackalloc Vector3[4];
        corner.GetWorldCorners(corners);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(height, corners[2].Y, 2);
    }

    [Fact]
    public void Children_follow_their_anchors_and_pivots_when_the_parent_is_resized()
    {
        using var world = new UiWorld();
        var panel = world.Add("Panel", new Vector2(400, 200));
        // The anchors span the 400 by 200 panel, so a size of -20 leaves 380 by 180, centred on
        // the pivot.
        var stretched = world.Add("Stretched", new Vector2(-20, -20), panel.node, Vector2.Zero, Vector2.One);
        var topRight = world.Add("TopRight", new Vector2(50, 30), panel.node, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -5));
        var leftEdge = world.Add("LeftEdge", new Vector2(40, 0), panel.node, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(5, 0));

        Assert.Equal(new Rect(-190, -90, 380, 180), stretched.rect);
        // The panel's top right corner is (200, 100) from its centre, and the anchored position
        // takes off 10 and 5.
        Assert.Equal(new Vector3(190, 95, 0), topRight.localPosition);
        Assert.Equal(new Rect(-50, -30, 50, 30), topRight.rect);

        // Only the panel changes. The children must follow on the next read, with their anchored
        // positions kept and their local positions worked out anew.
        panel.sizeDelta = new Vector2(600, 300);

        Assert.Equal(new Rect(-290, -140, 580, 280), stretched.rect);
        Assert.Equal(new Vector3(290, 145, 0), topRight.localPosition);
        Assert.Equal(new Vector2(-10, -5), topRight.anchoredPosition);
        // The left edge is now at -300 and the offset adds 5. The height follows the panel because
        // the anchors span it with a size of 0.
        Assert.Equal(new Vector3(-295, 0, 0), leftEdge.localPosition);
        Assert.Equal(300, leftEdge.rect.height);

        Span<Vector3> corners = stackalloc Vector3[4];
        topRight.GetWorldCorners(corners);
        // The pivot is 290 right of and 145 above the screen centre. The rect reaches 50 left of
        // and 30 below it, which puts the lower left corner at 240 and 115.
        Assert.Equal(new Vector3(640 + 240, 360 + 115, 0), corners[0]);
        Assert.Equal(new Vector3(640 + 290, 360 + 145, 0), corners[2]);
    }

    [Fact]
    public void Offsets_size_with_anchors_and_edge_insets_agree()
    {
        using var world = new UiWorld();
        var panel = world.Add("Panel", new Vector2(400, 200));
        var child = world.Add("Child", new Vector2(0, 0), panel.node, new Vector2(0, 0), new Vector2(1, 1));
        // The offsets move the corners in from the anchors: 400 - 10 - 30 = 360 wide and 200 - 20
        // - 40 = 140 high. The size delta is the maximum minus the minimum, (-40, -60).
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), child.rect);
        Assert.Equal(new Vector2(-40, -60), child.sizeDelta);

        // The anchors stay stretched, so the width of 100 has to be reached through the size
        // delta.
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 100);
        Assert.Equal(100, child.rect.width);
        Assert.Equal(new Vector2(1, 1), child.anchorMax);

        // Unlike the call above, this one moves the anchors: both vertical ones go to the top
        // edge. The rect's top then lies 15 below the panel's, at 100 - 15 = 85.
        child.SetInsetAndSizeFromParentEdge(Edge.Top, 15, 50);
        Assert.Equal(new Vector2(1, 1), new Vector2(child.anchorMin.Y, child.anchorMax.Y));
        child.GetWorldCorners(stackalloc Vector3[4]);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetLocalCorners(corners);
        Assert.Equal(50, corners[1].Y - corners[0].Y);
        Assert.Equal(100 - 15, child.localPosition.Y + corners[1].Y);
    }

    [Fact]
    public void A_local_position_written_directly_moves_the_anchored_position()
    {
        using var world = new UiWorld();
        var panel = world.Add("Panel", new Vector2(400, 200));
        var child = world.Add("Child", new Vector2(10, 10), panel.node, Vector2.One);
        // The anchor is the panel's corner (200, 100), so this position is (-50, -20) from it.
        // That distance is what is kept: when the panel widens to 500 the anchor moves to 250 and
        // the child to 200.
        child.localPosition = new Vector3(150, 80, 0);
        Assert.Equal(new Vector2(-50, -20), child.anchoredPosition);
        panel.sizeDelta = new Vector2(500, 200);
        Assert.Equal(new Vector3(200, 80, 0), child.localPosition);
    }

    public static TheoryData<float, float, float, float> ScreenPoints => new()
    {
        // screen x, y -> local x, y in a 200 x 100 rect at the screen centre, scaled 2 and rotated 90 degrees
        { 640, 360, 0, 0 },
        { 640, 460, 50, 0 },
        { 540, 360, 0, 50 },
    };

    [Theory, MemberData(nameof(ScreenPoints))]
    public void Screen_points_convert_to_local_points_through_scale_and_rotation(float sx, float sy, float lx, float ly)
    {
        using var world = new UiWorld();
        var rect = world.Add("Rect", new Vector2(200, 100));
        // The conversion undoes both steps. A point 100 above the centre turns back by 90 degrees
        // to 100 along the local x axis, and half of that is 50.
        rect.localScale = new Vector3(2, 2, 1);
        rect.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(sx, sy), null, out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    [Fact]
    public void The_ui_camera_converts_screen_points_for_a_camera_canvas()
    {
        using var world = new UiWorld();
        var cameraNode = new Node("UICamera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.tag = Camera.UICameraTag;
        camera.orthographicSize = 3.6f;      // 100 pixels per unit
        cameraNode.transform.localPosition = new Vector3(0, 0, -10);
        // The camera is looked up by its tag, so the tag must be set before this line.
        world.canvas.worldCamera = Camera.FindWithTag("UICamera");
        Canvas.ForceUpdateCanvases();
        var rect = world.Add("Rect", new Vector2(200, 100), position: new Vector2(100, 0));

        Assert.Same(camera, world.canvas.worldCamera);
        // The view is 7.2 units high for 720 pixels, so one canvas unit is a hundredth of a world
        // unit.
        Assert.Equal(1f / 100, world.canvas.scaleFactor, 5);
        // The rect's centre appears at (740, 360), so this point is 30 right of it and 20 below.
        // The rect spans x from 640 to 840, which leaves 530 outside in the last check.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(640 + 100 + 30, 360 - 20), camera, out var local));
        Assert.Equal(30, local.X, 3);
        Assert.Equal(-20, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(740, 360), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(530, 360), camera));
    }
}
