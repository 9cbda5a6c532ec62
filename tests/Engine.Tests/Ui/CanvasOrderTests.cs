/*
 * Checks the draw list that UiRenderer.Build makes from the node tree: order, sorting, alpha,
 * clipping and batching. Each test builds its own UiWorld, adds boxes and calls Build directly,
 * with no frame step. The tests read the list at different levels: the graphics by name for order,
 * the vertices for colour and the batches for scissor and index counts.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection(EngineWorld.Name)]
public sealed class CanvasOrderTests
{
    /// <summary>
    /// Boxes are added as last siblings, so the order of calls is the expected draw order. Size and
    /// position matter only to the clipping test.
    /// </summary>
    private static Image Box(UiWorld world, string name, Node? parent = null, Vector2 position = default, Vector2? size = null)
    {
        var image = world.Add(name, size ?? new Vector2(10, 10), parent, position: position).node.AddComponent<Image>();
        return image;
    }

    /// <summary>
    /// Builds anew on each call, so a change to the tree shows in the next result.
    /// </summary>
    private static string[] Order() => UiRenderer.Build().graphics.Select(g => g.name).ToArray();

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_inactive_ones_not_at_all()
    {
        using var world = new UiWorld();
        var a = Box(world, "A");
        Box(world, "A1", a.node);
        Box(world, "B");
        var hidden = Box(world, "Hidden");
        hidden.node.SetActive(false);
        var disabled = Box(world, "Disabled");
        disabled.enabled = false;
        Assert.Equal(new[] { "A", "A1", "B" }, Order());

        // Moving a node takes its subtree along, so A1 still follows A.
        a.node.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A", "A1" }, Order());
    }

    [Fact]
    public void Nested_canvases_that_override_sorting_draw_by_their_sorting_order()
    {
        using var world = new UiWorld();
        Box(world, "Back");
        var popup = world.Add("Popup", new Vector2(100, 100)).node;
        var popupCanvas = popup.AddComponent<Canvas>();
        Box(world, "InPopup", popup);
        Box(world, "Front");
        // Without overrideSorting a nested canvas draws at its own place in the hierarchy.
        Assert.Equal(new[] { "Back", "InPopup", "Front" }, Order());

        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 5;
        // With sorting order 5 the popup leaves its place between the siblings and draws after the
        // rest of its parent canvas.
        Assert.Equal(new[] { "Back", "Front", "InPopup" }, Order());

        var other = new Node("Other").AddComponent<Canvas>();
        other.sortingOrder = 10;
        Box(world, "OnTop", other.node);
        // This value replaces the 10 before a build. Being lower than that of the world's canvas,
        // it puts the whole separate canvas first.
        other.sortingOrder = -1;
        Assert.Equal(new[] { "OnTop", "Back", "Front", "InPopup" }, Order());
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var world = new UiWorld();
        var outer = world.Add("Outer", new Vector2(100, 100)).node;
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = world.Add("Inner", new Vector2(100, 100), outer).node;
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        Box(world, "Quarter", inner);
        var alone = world.Add("Alone", new Vector2(100, 100), outer).node;
        var group = alone.AddComponent<CanvasGroup>();
        group.alpha = 0.8f;
        group.ignoreParentGroups = true;
        group.interactable = false;
        Box(world, "Eighty", alone);

        var list = UiRenderer.Build();
        // 0.5 × 0.5 × 255 = 63.75, rounded to 64. Each box has four vertices, so index 4 is the
        // first of the second box, where 0.8 × 255 = 204.
        Assert.Equal(64, list.vertices[0].color.a);
        Assert.Equal(204, list.vertices[4].color.a);
        // The group's own values come back unmixed, as it ignores the 0.5 above it.
        Assert.Equal((0.8f, false, true), CanvasGroup.Resolve(alone));
    }

    [Fact]
    public void Masks_clip_their_subtree_to_the_overlap_of_their_screen_rects()
    {
        using var world = new UiWorld();
        var outer = world.Add("Outer", new Vector2(200, 100)).node;
        outer.AddComponent<Image>();
        outer.AddComponent<RectMask>();
        var inner = world.Add("Inner", new Vector2(100, 300), outer, position: new Vector2(80, 0)).node;
        inner.AddComponent<RectMask>();
        Box(world, "Clipped", inner);
        Box(world, "Free");

        var batches = UiRenderer.Build().batches;
        Assert.Equal(3, batches.Count);
        Assert.Null(batches[0].scissor);
        // On a 1280 × 720 screen the centre is (640, 360). Outer covers x 540 to 740 and y 310 to
        // 410, and Inner covers x 670 to 770 and y 210 to 510. They overlap from (670, 310) in an
        // area of 70 × 100. Outer's own image comes first and is not clipped by its mask.
        Assert.Equal(new ScissorRect(640 + 30, 360 - 50, 70, 100), batches[1].scissor);
        Assert.Null(batches[2].scissor);
    }

    [Fact]
    public void Graphics_sharing_a_texture_and_clip_go_in_one_batch()
    {
        using var world = new UiWorld();
        for (var i = 0; i < 5; i++) Box(world, $"Box{i}");
        var list = UiRenderer.Build();
        Assert.Single(list.batches);
        // Each box is a quad of two triangles: 6 indices and 4 vertices.
        Assert.Equal(5 * 6, list.batches[0].indexCount);
        Assert.Equal(5 * 4, list.vertexCount);
    }

    [Fact]
    public void A_raw_image_whose_texture_was_destroyed_draws_nothing()
    {
        using var world = new UiWorld();
        var texture = new Engine.Assets.Textures.Texture2D(4, 4);
        var raw = world.Add("Raw", new Vector2(10, 10)).node.AddComponent<RawImage>();
        raw.texture = texture;
        Box(world, "After");
        Assert.Equal(new[] { "Raw", "After" }, Order());
        // The component still holds its reference, so the graphic has to be left out at build
        // time.
        texture.Destroy();
        Assert.Equal(new[] { "After" }, Order());
    }
}
