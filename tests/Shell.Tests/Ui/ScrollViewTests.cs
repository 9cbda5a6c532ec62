/*
 * Drives the recycling list, the page snapping and the cell snapping by moving the content, or
 * calling them from Lua, and stepping frames. List builds the scroll view, content and template
 * slot. The Recorder script then installs a callback that logs each request as item:slot in the
 * Lua global asked, and Asked reads that log. The spacing must be set before Initialize, since the
 * slot count follows from it and the view's size.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The recycling list, page and cell snapping, driven from Lua on the headless frame driver.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class ScrollViewTests
{
    /// <summary>A scroll view of the given size with a content node "Content" anchored at <paramref name="anchor"/> and its template slot.</summary>
    private static (ScrollRect scroll, UIScrollContent list) List(UiLuaWorld world, Vector2 view, bool vertical, Vector2 anchor,
        ScrollRect.MovementType movement = ScrollRect.MovementType.Clamped)
    {
        var scroll = world.Add("ScrollView", view).node.AddComponent<ScrollRect>();
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        scroll.movementType = movement;
        // Without inertia the content stays where a test puts it instead of gliding on.
        scroll.inertia = false;
        var content = world.Add("Content", Vector2.Zero, scroll.node, anchor, anchor);
        world.Add("ScrollItem", new Vector2(90, 40), content.node);
        return (scroll, content.node.AddComponent<UIScrollContent>());
    }

    /// <summary>
    /// Takes the list and the number of the item to refuse; passing -1 refuses nothing as long as
    /// only items from 0 up are requested.
    /// </summary>
    private const string Recorder = """
        local list, fail = ...
        asked = {}
        list.spacing = Vector2.New(100, 50)
        list.onItemChange = function(d, k)
            asked[#asked + 1] = d .. ":" .. k
            return d ~= fail
        end
        """;

    /// <summary>
    /// Empties the log in the same call, so the next read shows only newer requests. A call whose
    /// result is dropped serves just to clear it.
    /// </summary>
    private static string Asked(UiLuaWorld world) => (string)world.Run("local s = table.concat(asked, ' ') asked = {} return s")[0]!;

    [Fact]
    public void A_five_row_view_gets_seven_slots_and_scrolling_one_row_refills_only_the_slot_that_left()
    {
        using var world = new UiLuaWorld();
        var (_, list) = List(world, new Vector2(100, 250), vertical: true, anchor: new Vector2(0.5f, 1));
        world.Run(Recorder, list, -1);
        world.Run("local list = ... list:Initialize(100) list:Reset(100)", list);

        // 250 / 50 = 5 rows fill the view, and two more slots are kept in reserve.
        Assert.Equal(7, list.slotCount);
        Assert.Equal("0:0 1:1 2:2 3:3 4:4 5:5 6:6", Asked(world));
        Assert.Equal(5000, list.rectTransform.rect.height);

        // At 75 the view spans 75 to 325, which items 1 to 6 still cover, so nothing is requested.
        list.rectTransform.anchoredPosition = new Vector2(0, 75);
        world.driver.Step();
        Assert.Equal("", Asked(world));
        // At 125 the view reaches down to 375, into item 7, which starts at 350. Slot 0 has left
        // at the top and takes it, as 7 mod 7 = 0.
        list.rectTransform.anchoredPosition = new Vector2(0, 125);
        world.driver.Step();

        Assert.Equal("7:0", Asked(world));
        var slot = list.scrollItems[0];
        Assert.True(slot.node.activeSelf);
        // The slot sits at the centre of its row: half a row, 25, below the seven rows before it.
        Assert.Equal(-25 - 7 * 50, slot.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_false_answer_hides_that_slot_and_the_rest_of_the_pass_without_asking()
    {
        using var world = new UiLuaWorld();
        var (_, list) = List(world, new Vector2(100, 400), vertical: true, anchor: new Vector2(0.5f, 1));
        world.Run(Recorder, list, 7);
        world.Run("local list = ... list:Initialize(100) list:Reset(100)", list);

        // Item 7 is the refused one. Items 8 and 9 would have slots too, since 400 / 50 + 2 = 10,
        // but they are hidden without a request.
        Assert.Equal("0:0 1:1 2:2 3:3 4:4 5:5 6:6 7:7", Asked(world));
        Assert.Equal(10, list.slotCount);
        Assert.Equal([true, true, true, true, true, true, true, false, false, false], list.scrollItems.Select(s => s.node.activeSelf));
    }

    [Fact]
    public void Past_the_last_item_slots_are_hidden_and_a_clamped_list_never_asks_for_negative_items()
    {
        using var world = new UiLuaWorld();
        var (_, list) = List(world, new Vector2(300, 50), vertical: false, anchor: new Vector2(0, 0.5f));
        world.Run(Recorder, list, -1);
        world.Run("local list = ... list:Initialize(4) list:Reset(4)", list);
        // The view has 300 / 100 + 2 = 5 slots but only four items, so slot 4 has nothing to
        // request.
        Assert.Equal("0:0 1:1 2:2 3:3", Asked(world));
        Assert.Equal(5, list.slotCount);

        // A positive x pulls the content right, past its start, where the items would have
        // negative numbers.
        list.rectTransform.anchoredPosition = new Vector2(120, 0);
        world.driver.Step();
        Assert.DoesNotContain("-", Asked(world));
    }

    [Fact]
    public void An_unrestricted_list_asks_for_negative_items_in_slots_taken_round_the_slot_count()
    {
        using var world = new UiLuaWorld();
        var (_, list) = List(world, new Vector2(300, 50), vertical: false, anchor: new Vector2(0, 0.5f), ScrollRect.MovementType.Unrestricted);
        world.Run(Recorder, list, -1);
        world.Run("local list = ... list:Initialize(20) list:Reset(20)", list);
        // Drops the requests made by Reset so that only those caused by the move are examined.
        Asked(world);

        list.rectTransform.anchoredPosition = new Vector2(260, 0);
        world.driver.Step();

        var asked = Asked(world).Split(' ');
        // Moved right by 260, the view starts in column -3. With five slots, -3 maps to -3 + 5 = 2
        // and -2 to 3; a bare C# remainder would give a negative slot.
        Assert.Contains("-3:2", asked);
        Assert.Contains("-2:3", asked);
    }

    [Fact]
    public void Item_counts_beyond_the_limit_are_refused_with_an_error_naming_them()
    {
        using var world = new UiLuaWorld();
        var (_, list) = List(world, new Vector2(100, 250), vertical: true, anchor: new Vector2(0.5f, 1));
        using var log = Engine.Logging.Log.Capture();
        // A refused call shows up as a null result and a log line, so the test looks for the name
        // of the offending value in the log.
        Assert.Null(world.lua.DoString("local list = ... list.spacing = Vector2.New(100, 50) list:Initialize(-5)", "=test", list));
        Assert.Contains(log.Texts, t => t.Contains("maxCount"));
        Assert.Null(world.lua.DoString("local list = ... list.spacing = Vector2.New(0.001, 0.001) list:Initialize(5)", "=test", list));
        Assert.Contains(log.Texts, t => t.Contains("spacing"));
        Assert.Equal(0, list.slotCount);
    }

    /// <summary>
    /// Positions are counted in pages of 100 units, negative to the left. Exact halves go to the
    /// even page: 1.5 and 2.5 both give 2, 3.5 gives 4 and 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 2)]
    [InlineData(-2.5f, 2)]
    [InlineData(-3.5f, 4)]
    [InlineData(-0.5f, 0)]
    public void A_drag_settles_on_the_nearest_page_with_halves_to_the_even_one(float pages, int expected)
    {
        using var world = new UiLuaWorld();
        var (scroll, list) = List(world, new Vector2(100, 50), vertical: false, anchor: new Vector2(0, 0.5f));
        var center = scroll.node.AddComponent<UIScrollOnCenter>();
        list.spacing = new Vector2(100, 50);
        list.Initialize(10);
        center.Initialize(10, 0);
        // the adjusted end position is x less the check offset when moving left: start there plus the offset
        var offset = 100 * center.moveRange * 0.5f;
        Assert.Equal(expected, center.PageAt(pages * 100 + offset, 0, 1000));
    }

    [Fact]
    public void Page_snapping_glides_to_the_page_and_colours_its_dot()
    {
        using var world = new UiLuaWorld();
        var (scroll, list) = List(world, new Vector2(100, 50), vertical: false, anchor: new Vector2(0, 0.5f));
        var dots = world.Add("Dots", new Vector2(100, 10), scroll.node);
        var point = world.Add("Point", new Vector2(8, 8), dots.node).node.AddComponent<Image>();
        point.color = Color.White;
        var center = scroll.node.AddComponent<UIScrollOnCenter>();
        center.pagePoint = dots;
        list.spacing = new Vector2(100, 50);
        // The third move has no page to go to: from page 0 the calls lead to 1 and 2, and then
        // must stay at 2.
        world.Run("local list, center = ... list:Initialize(3) list:Reset(3) center:MoveToNext() center:MoveToNext() center:MoveToNext()", list, center);
        for (var i = 0; i < 60; i++) world.driver.Step();

        Assert.Equal(2, center.CurrentPage);
        // Page 2 lies two widths of 100 to the left.
        Assert.Equal(-200, list.rectTransform.anchoredPosition.X, 3);
        // The single Point template has to yield one dot for each of the three pages.
        Assert.Equal(3, dots.node.childCount);
        // The current page's dot has the template's white; another page's dot must differ from it.
        Assert.Equal(Color.White, dots.node.children[2].GetComponent<Image>()!.color);
        Assert.NotEqual(Color.White, dots.node.children[0].GetComponent<Image>()!.color);
    }

    [Fact]
    public void Snapping_back_from_the_first_of_five_cells_wraps_the_last_element_to_the_front()
    {
        using var world = new UiLuaWorld();
        var scroll = world.Add("Snap", new Vector2(300, 100)).node.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = world.Add("Content", new Vector2(500, 100), scroll.node, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        content.node.AddComponent<GridLayoutGroup>().cellSize = new Vector2(100, 100);
        scroll.content = content;
        for (var i = 0; i < 5; i++)
        {
            var cell = world.Add("Cell" + i, new Vector2(100, 100), content.node);
            cell.node.AddComponent<LayoutElement>();
        }
        var snap = scroll.node.AddComponent<UIScrollSnap>();
        snap.wrapAround = true;
        world.driver.Step();
        // The 7 given here comes back as the callback's second argument, which tells the script
        // which request has ended.
        world.Run("local snap = ... snap:SetOnLerpComplete(function(index, kind) done = index .. '/' .. kind end, 7) snap:SnapToPrev()", snap);

        // The index drops below zero at once, while the content is still gliding; the wrap is only
        // settled at the end.
        Assert.Equal(-1, snap.cellIndex);
        for (var i = 0; i < 12; i++) world.driver.Step(0.05f);

        Assert.False(snap.lerping);
        // The last cell has become the first child, so the position index is 0 again and the
        // content rests at x 0. CurrentIndex still names the element itself, 4, and the callback
        // receives that number.
        Assert.Equal(0, snap.cellIndex);
        Assert.Equal("Cell4", content.node.children[0].name);
        Assert.Equal(0, content.anchoredPosition.X, 3);
        Assert.Equal(4, snap.CurrentIndex);
        Assert.Equal("4/7", world.Run("return done")[0]);
    }
}
