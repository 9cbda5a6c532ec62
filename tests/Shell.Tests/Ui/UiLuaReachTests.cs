/*
 * Calls the remaining widget operations from Lua: panel lookups and hiding, the element list of
 * UIScrollSnap, and sprites, fitting and UV frames on single components. Each test builds its
 * nodes in C#, hands the components to one chunk through `...`, and compares the values that chunk
 * returns. Those values are taken at chosen points inside the chunk, because later calls in it
 * change the same state. Numbers come back from Lua as doubles, hence 2.0 for a count.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The rest of the widgets' operations as scripts call them.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class UiLuaReachTests
{
    [Fact]
    public void Panel_lookups_toggle_selection_and_hiding_from_Lua()
    {
        using var world = new UiLuaWorld();
        var panel = world.Add("Panel", new Vector2(300, 300)).node.AddComponent<UIController>();
        var group = panel.node.AddComponent<ToggleGroup>();
        var a = new Node("A", panel.node).AddComponent<Toggle>();
        var b = new Node("B", panel.node).AddComponent<Toggle>();
        a.group = b.group = group;
        a.isOn = true;
        // The panel searches these lists by name, so they have to be filled before the chunk runs.
        panel.toggles = [a, b];
        panel.gameObjects = [a.node];
        var results = world.Run("""
            local c = ...
            local hidden
            c.onHide = function(visible) hidden = visible end
            c:SelectToggle("B")
            c:Hide(true)
            return c:FindNode("A") ~= nil, c:FindToggle("B").isOn, c:FindToggle("A").isOn, hidden, c.gameObject.activeSelf
            """, panel);

        // Both toggles are read after SelectToggle and Hide, and both are off, A included, which
        // started on. The result of SelectToggle therefore shows in the event system's selected
        // object below, not in isOn. onHide was handed false, the new visibility.
        Assert.Equal(new object?[] { true, false, false, false, false }, results);
        Assert.Same(b.node, Engine.Ui.Events.EventSystem.current!.currentSelectedGameObject);
    }

    [Fact]
    public void Snap_elements_are_pushed_unshifted_popped_and_shifted_from_Lua()
    {
        using var world = new UiLuaWorld();
        var scroll = world.Add("Snap", new Vector2(200, 100)).node.AddComponent<ScrollRect>();
        // The content starts with no width and a pivot on its left edge.
        var content = world.Add("Content", new Vector2(0, 100), scroll.node, new Vector2(0, 0.5f));
        content.node.AddComponent<GridLayoutGroup>().cellSize = new Vector2(100, 100);
        scroll.content = content;
        var snap = scroll.node.AddComponent<UIScrollSnap>();
        world.driver.Step();
        // After the pushes the row is P1 P2 P3, and the unshift makes it U P1 P2 P3. Shift then
        // takes U off the front and pop takes P3 off the end, leaving P1 P2.
        var results = world.Run("""
            local snap, content = ...
            local function cell(name)
                local n = Node.New(name)
                n:AddComponent(typeof(RectTransform))
                n:AddComponent(typeof(LayoutElement))
                return n
            end
            for i = 1, 3 do snap:PushLayoutElement(cell("P" .. i)) end
            snap:UnshiftLayoutElement(cell("U"))
            local afterUnshift = snap.cellIndex
            local first = content:GetChild(0).name
            snap:ShiftLayoutElement()
            snap:PopLayoutElement()
            return snap:LayoutElementCount(), first, afterUnshift, snap.cellIndex, content:GetChild(content.childCount - 1).name
            """, snap, content.node);

        // cellIndex is 1 once U has been put in front and 0 after U is removed: it moves with the
        // cells, so the same cell stays current.
        Assert.Equal(new object?[] { 2.0, "U", 1.0, 0.0, "P2" }, results);
    }

    [Fact]
    public void A_gif_image_sprite_a_fitter_and_raw_image_frames_from_Lua()
    {
        using var world = new UiLuaWorld();
        var texture = new Texture2D(4, 4);
        var old = UiSprites.atlasSprite;
        // The name joins both arguments, so "ui/star" in the result proves that atlas and sprite
        // name arrived in the right order.
        UiSprites.atlasSprite = (atlas, name) => new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f), name: atlas + "/" + name);
        try
        {
            var gif = world.Add("Gif", new Vector2(4, 4)).node.AddComponent<UIGifImage>();
            var fitted = world.Add("Fitted", new Vector2(10, 10), pivot: Vector2.Zero);
            fitted.node.AddComponent<Text>().text = "a fitted line";
            fitted.node.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            var fitter = fitted.node.AddComponent<SizeFitter>();
            var sheet = world.Add("Sheet", new Vector2(4, 4)).node.AddComponent<UIRawImage>();
            // `y` is saved while the frame chosen by ChangeOrder is still showing. ClearUV comes
            // later and leaves the rectangle at full height, 1.0, so reading everything at the end
            // would miss the frame.
            var results = world.Run("""
                local gif, fitter, sheet = ...
                gif:SetSprite("ui", "star", 1)
                fitter:SetDirty()
                sheet:ShiftUV(1, 4, 1, -1)
                sheet:ChangeOrder(2)
                local y = sheet.uvRect.y
                sheet:StopShiftUV()
                sheet:ClearUV()
                return gif.image.sprite.name, y, sheet.uvRect.height, sheet.shiftUV
                """, gif, fitter, sheet);

            Assert.Equal(new object?[] { "ui/star", 0.5, 1.0, false }, results);
            // The rectangle began 10 wide, so a width above 50 shows that it was fitted to its
            // text.
            Assert.True(fitted.rect.width > 50);
        }
        finally { UiSprites.atlasSprite = old; }
    }
}
