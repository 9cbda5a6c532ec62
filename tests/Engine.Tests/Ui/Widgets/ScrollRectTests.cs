/*
 * Checks how a scroll view moves its content under dragging, release, the wheel and direct setting
 * of the normalized position, for each movement type. The tests share one layout, a 600-pixel
 * content in a 200-pixel viewport, so the content can travel 400 pixels: its anchored Y is 0 at
 * the top edge and 400 at the bottom one. Drag plays the pointer frame by frame, and Frames then
 * records the position while nothing is touched, which is how gliding and springing back are
 * observed.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

[Collection(EngineWorld.Name)]
public sealed class ScrollRectTests : IDisposable
{
    private readonly UiInputScene _ui = new();
    private readonly List<Vector2> _changes = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 200 × 200 viewport at (100, 100) over a 200 × 600 content hung from the viewport's top edge.</summary>
    private ScrollRect AddVerticalList(ScrollRect.MovementType movement)
    {
        var view = _ui.AddImage("View", 100, 100, 200, 200);
        view.node.AddComponent<RectMask>();
        var scroll = view.node.AddComponent<ScrollRect>();
        var content = new Node("Content", view.node).AddComponent<RectTransform>();
        // Anchor and pivot both sit at the top centre, so an anchored position of zero lines up
        // the two top edges and Y grows as the content moves up.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(200, 600);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.horizontal = false;
        scroll.movementType = movement;
        // Attached last, so setting the view up is not logged as a change.
        scroll.onValueChanged.AddListener(_changes.Add);
        return scroll;
    }

    private float Y(ScrollRect s) => s.content!.anchoredPosition.Y;

    /// <summary>Presses at (200, y0), moves to y1 in equal steps, one per frame, and releases unless told not to.</summary>
    private void Drag(float y0, float y1, int steps, bool release = true)
    {
        _ui.MoveTo(200, y0);
        _ui.Press();
        // Counting from 1 skips the press position and makes the last step land on y1. The product
        // is a float, so dividing by the integer step count loses nothing.
        for (int i = 1; i <= steps; i++) _ui.MoveTo(200, y0 + (y1 - y0) * i / steps);
        if (release) _ui.Release();
    }

    /// <summary>
    /// Records the position after each frame, so the first entry already includes one frame of
    /// movement.
    /// </summary>
    private List<float> Frames(ScrollRect s, int count)
    {
        var ys = new List<float>();
        for (int i = 0; i < count; i++)
        {
            _ui.driver.Step();
            ys.Add(Y(s));
        }
        return ys;
    }

    [Fact]
    public void A_clamped_view_follows_the_drag_glides_on_after_release_and_stops_at_the_edge()
    {
        var scroll = AddVerticalList(ScrollRect.MovementType.Clamped);
        // The drag begins once past the threshold (10 px at the second step); the content follows from there.
        Drag(150, 250, 5, release: false);
        // The steps are 20 pixels each. The first, to 170, only starts the drag, and the content
        // then follows from 170 to 250, which is 80.
        Assert.Equal(80, Y(scroll), 2);
        Assert.True(scroll.velocity.Y > 100, $"{scroll.velocity}");
        _ui.Release();
        var glide = Frames(scroll, 20);
        // Distances covered per frame. The first must be positive, as the glide goes on after
        // release, and none may exceed the one before by more than rounding, as it slows down.
        var steps = glide.Zip(glide.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps[0] > 0);
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second <= p.First + 1e-3f));

        // Fast throws end exactly at the far edge, never past it.
        var throwFrames = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Each throw drags 150 pixels after its first 30-pixel step, so three exceed the 400
            // of travel even without any glide.
            Drag(110, 290, 6);
            throwFrames.AddRange(Frames(scroll, 40));
        }
        Assert.All(throwFrames, y => Assert.True(y <= 400 + 1e-3f));
        Assert.Equal(400, throwFrames[^1], 2);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);

        // Dragging on past an edge moves nothing; back down to the top edge in slow drags, and no further.
        Drag(110, 290, 20);
        Assert.Equal(400, Y(scroll), 2);
        // Three drags of 180 pixels are more than the 400 needed to return, even with the first
        // few pixels of each lost to the threshold.
        for (int i = 0; i < 3; i++) Drag(290, 110, 30);
        // Lets any remaining glide run out before the position is compared.
        Frames(scroll, 60);
        Assert.Equal(0, Y(scroll), 2);
        Drag(290, 110, 5);
        Assert.Equal(0, Y(scroll), 2);
    }

    [Fact]
    public void An_elastic_view_stretches_past_the_edge_with_resistance_and_springs_back()
    {
        var scroll = AddVerticalList(ScrollRect.MovementType.Elastic);
        scroll.elasticity = 0.1f;
        // Dragging down at the top pulls the content 100 pointer pixels past its edge.
        _ui.MoveTo(200, 250);
        _ui.Press();
        // These 10 pixels only start the drag, so the pull is measured from 240.
        _ui.MoveTo(200, 240);
        _ui.MoveTo(200, 140);
        var stretched = Y(scroll);
        // Less than the 100 pixels the pointer moved, because of the resistance, but still a
        // visible stretch.
        Assert.InRange(stretched, -100 + 1, -10);
        // Resistance grows: the next 100 pixels pull less far than the first.
        _ui.MoveTo(200, 100);
        // This pull is 40 pixels, from 140 to 100, so the two are compared per pointer pixel.
        // Positions and distances are all negative here, which makes both ratios positive.
        var more = Y(scroll) - stretched;
        Assert.True(more < 0 && more / -40 < stretched / -100, $"{stretched} then {more}");
        _ui.Release();
        var back = Frames(scroll, 30);
        // The content may only rise towards 0 and must not overshoot it.
        Assert.All(back.Zip(back.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-3f && p.Second <= 0 + 1e-3f));
        Assert.True(back[2] > back[0]);
        Assert.Equal(0, back[^1], 2);
        Assert.Equal(0, scroll.velocity.Y);
    }

    [Fact]
    public void An_unrestricted_view_follows_the_pointer_anywhere_and_without_inertia_stops_on_release()
    {
        var scroll = AddVerticalList(ScrollRect.MovementType.Unrestricted);
        scroll.inertia = false;
        // A drag made of one move only gets started by it, so the content stays at exactly 0,
        // whether the move is 20 pixels or 10.
        Drag(250, 230, 1);
        Drag(250, 240, 1);
        Assert.Equal(0, Y(scroll));
        // The step to 240 starts the drag and the one to 230 moves the content by 10, past the top
        // edge, where a clamped view would have stayed at 0.
        Drag(250, 230, 2);
        Assert.Equal(-10, Y(scroll), 2);
        Frames(scroll, 5);
        Assert.Equal(-10, Y(scroll), 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stop_movement_ends_a_glide()
    {
        var scroll = AddVerticalList(ScrollRect.MovementType.Clamped);
        scroll.scrollSensitivity = 30;
        // The wheel goes to what is under the pointer, so it is placed over the viewport first.
        _ui.MoveTo(200, 200);
        _ui.input.Scroll(0, -2);
        _ui.driver.Step();
        Assert.Equal(60, Y(scroll), 2);
        // 5 × 30 would move the content back by 150, but it is only 60 from the top and stops
        // there.
        _ui.input.Scroll(0, 5);
        _ui.driver.Step();
        Assert.Equal(0, Y(scroll), 2);

        Drag(150, 250, 5);
        scroll.StopMovement();
        var y = Y(scroll);
        Frames(scroll, 5);
        // Compared without tolerance: after the stop not even a small drift is allowed.
        Assert.Equal(y, Y(scroll));
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Normalized_position_maps_the_content_edges_to_0_and_1_and_changes_are_notified()
    {
        var scroll = AddVerticalList(ScrollRect.MovementType.Elastic);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(400, Y(scroll), 2);
        scroll.verticalNormalizedPosition = 0.25f;
        // The value counts from the bottom, so 0.25 leaves three quarters of the 400 pixels above
        // the view.
        Assert.Equal(300, Y(scroll), 2);
        _ui.driver.Step();
        // Two assignments before the frame give a single notification with the final value, and
        // the next frame, with nothing changed, gives none.
        Assert.Equal([new Vector2(0, 0.25f)], _changes.Select(v => new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3))));
        _ui.driver.Step();
        Assert.Single(_changes);

        // Horizontally: content wider than the view, anchored at the left.
        scroll.horizontal = true;
        var content = scroll.content!;
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(1000, 600);
        // Y stays at 300 so that the vertical value is still 0.25 when both axes are read together
        // below.
        content.anchoredPosition = new Vector2(0, 300);
        Assert.Equal(0, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = 1;
        // 1000 pixels of content in a 200-pixel view leave 800 to travel, and the content moves
        // left to show its right end.
        Assert.Equal(-800, content.anchoredPosition.X, 2);
        Assert.Equal(new Vector2(1, 0.25f), scroll.normalizedPosition);
    }
}
