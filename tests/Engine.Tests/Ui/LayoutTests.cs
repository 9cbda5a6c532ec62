/*
 * Checks where layout groups put their children and how large they make them, using exact
 * coordinates. Each test builds a panel in a fresh UiWorld, adds children through a helper and
 * runs the layout, either by forcing a rebuild or by stepping the driver as a real frame would.
 * Positions are read as left and top edges in the parent's space, so the panel's pivot decides
 * where zero lies.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection(EngineWorld.Name)]
public sealed class LayoutTests
{
    /// <summary>
    /// The array follows creation order, which the tests rely on as the order in which the group
    /// places the children.
    /// </summary>
    private static RectTransform[] Children(UiWorld world, RectTransform parent, int count, Vector2 size)
    {
        var children = new RectTransform[count];
        for (var i = 0; i < count; i++) children[i] = world.Add($"Item{i}", size, parent.node);
        return children;
    }

    /// <summary>Left edge and top edge of a child, in its parent's space.</summary>
    private static (float left, float top) Place(RectTransform child)
    {
        // Corner 0 is the bottom left and corner 1 the top left, both relative to the child's
        // pivot. Adding the local position moves them into the parent's space, which holds only
        // for children that are neither rotated nor scaled.
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetLocalCorners(c);
        return (child.localPosition.X + c[0].X, child.localPosition.Y + c[1].Y);
    }

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        using var world = new UiWorld();
        // A top-left pivot puts the origin in that corner, so positions further down are negative.
        var panel = world.Add("Panel", new Vector2(200, 400), pivot: new Vector2(0, 1));
        var group = panel.node.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        group.childControlHeight = false;
        var items = Children(world, panel, 3, new Vector2(50, 30));

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // The first top is the padding of 5. Each following one is 30 + 4 lower: -39, then -73.
        Assert.Equal(new[] { -5f, -39, -73 }, items.Select(i => Place(i).top));
        Assert.All(items, i => Assert.Equal(10, Place(i).left, 3));
        // The panel's 200 less 10 of padding on each side.
        Assert.All(items, i => Assert.Equal(180, i.rect.width, 3));    // width controlled and expanded
        Assert.Equal(30 * 3 + 4 * 2 + 10, group.preferredHeight);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_room_by_flexible_size_and_honours_layout_elements()
    {
        using var world = new UiWorld();
        var panel = world.Add("Panel", new Vector2(300, 50));
        var group = panel.node.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        var items = Children(world, panel, 3, new Vector2(10, 10));
        var fixedOne = items[0].node.AddComponent<LayoutElement>();
        // The first item takes 60 and the second, the only flexible one, gets the remaining 300 -
        // 60 = 240. The third is ignored by the group and keeps its width of 10.
        fixedOne.preferredWidth = 60;
        var flexible = items[1].node.AddComponent<LayoutElement>();
        flexible.flexibleWidth = 1;
        var ignored = items[2].node.AddComponent<LayoutElement>();
        ignored.ignoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Assert.Equal(60, items[0].rect.width, 3);
        Assert.Equal(240, items[1].rect.width, 3);
        // The panel is 300 wide around its centre, so its left edge is at -150 and the second item
        // starts 60 further on.
        Assert.Equal((-150f, -90f), (Place(items[0]).left, Place(items[1]).left));
        Assert.Equal(10, items[2].rect.width, 3);   // left alone
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fitter_sizes_the_content_to_it()
    {
        using var world = new UiWorld();
        // Starts with no size at all, so the final size can only come from the fitter.
        var content = world.Add("Content", new Vector2(0, 0), pivot: new Vector2(0, 1));
        var grid = content.node.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(40, 20);
        grid.spacing = new Vector2(5, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var fitter = content.node.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = Children(world, content, 7, new Vector2(1, 1));

        LayoutRebuilder.ForceRebuildLayoutImmediate(content);

        // Seven items in three columns need three rows, the last holding one item. That makes 130
        // × 70, with gaps only between cells.
        Assert.Equal(new Vector2(3 * 40 + 2 * 5, 3 * 20 + 2 * 5), content.rect.size);
        Assert.Equal((0f, 0f), Place(items[0]));
        Assert.Equal((90f, 0f), Place(items[2]));
        // The fourth item starts the second row, one cell and one gap down: 20 + 5.
        Assert.Equal((0f, -25f), Place(items[3]));
        Assert.Equal((0f, -50f), Place(items[6]));
        Assert.All(items, i => Assert.Equal(new Vector2(40, 20), i.rect.size));
    }

    [Fact]
    public void A_new_child_is_laid_out_before_the_next_draw()
    {
        using var world = new UiWorld();
        var panel = world.Add("Panel", new Vector2(100, 300), pivot: new Vector2(0.5f, 1));
        var group = panel.node.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        Children(world, panel, 1, new Vector2(20, 20));
        // The panel is laid out once with a single child, so the later child has to trigger a new
        // layout by itself; no rebuild is forced here.
        world.driver.Step();
        var added = world.Add("Late", new Vector2(20, 20), panel.node);
        world.driver.Step();
        world.driver.Step();
        // The late child sits right below the first one, which is 20 high, measured from the
        // panel's top edge.
        Assert.Equal(-20, Place(added).top, 3);
    }
}
