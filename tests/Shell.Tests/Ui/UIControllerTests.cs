/*
 * Drives UIController mostly through Lua chunks: a chunk receives the panel as `...`, sets fades
 * and callbacks, calls Initialize, and then opens or closes the panel. Lua globals such as `seen`
 * and `log` outlive a single Run within one world, so callbacks fill them while the driver steps
 * and a later chunk reads them back. Fades advance with the driver's frames, while the refusal,
 * text key and restyle tests need no step. The restyle test also swaps the static
 * UiSprites.atlasSprite and has to put it back.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The panel controller as the panel scripts drive it: open and close with fades, refusals, text keys, restyling.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class UIControllerTests
{
    /// <summary>
    /// Puts the controller on a fresh 400 × 300 element. Initialize is left to the caller, so
    /// callbacks and fades can be set before it.
    /// </summary>
    private static UIController Panel(UiLuaWorld world, string name = "ShopPanel")
    {
        var panel = world.Add(name, new Vector2(400, 300)).node;
        return panel.AddComponent<UIController>();
    }

    [Fact]
    public void A_fade_in_of_half_a_second_at_ten_frames_a_second_reports_fifths_then_the_integer_one()
    {
        using var world = new UiLuaWorld();
        var panel = Panel(world);
        world.Run("""
            local c = ...
            seen = {}
            c:SetFadeIn(0.5, function(p) seen[#seen + 1] = p end)
            c:Initialize("ShopPanel")
            """, panel);
        // A frame on the initialised but unopened panel reports nothing: the list checked below
        // starts at 0.2.
        world.driver.Step(0.1f);

        var opened = world.Run("local c = ... return c:Open()", panel);
        // Each 0.1 s frame is a fifth of the 0.5 s fade, so five of them reach 1.0. The closing
        // integer 1 is the sixth entry, and the format prints it as 1.0 too.
        for (var i = 0; i < 6; i++) world.driver.Step(0.1f);

        Assert.Equal(true, opened[0]);
        var seen = world.Run("local out = {} for i, v in ipairs(seen) do out[i] = string.format('%.1f', v) end return table.concat(out, ' ')")[0];
        Assert.Equal("0.2 0.4 0.6 0.8 1.0 1.0", seen);
        // Once the fade has run its course, fadeInTime reads -1 and no longer the 0.5 set above.
        Assert.Equal(-1f, panel.fadeInTime);
        Assert.True(panel.node.activeSelf);
    }

    [Fact]
    public void A_fade_out_keeps_the_panel_active_until_its_last_step_which_hides_it_before_reporting_one()
    {
        using var world = new UiLuaWorld();
        var panel = Panel(world);
        // The log is emptied after Open, so the entries checked at the end come from the close
        // alone.
        world.Run("""
            local c = ...
            log = {}
            c.onVisible = function(v) log[#log + 1] = 'visible ' .. tostring(v) end
            c:SetFadeOut(0.2, function(p) log[#log + 1] = string.format('out %.1f', p) end)
            c:Initialize("ShopPanel")
            c:Open()
            log = {}
            """, panel);
        world.driver.Step(0.1f);
        world.Run("local c = ... c:Close()", panel);
        // Close clears `visible` at once, but the node has to stay active while the fade-out is
        // still to be drawn.
        Assert.True(panel.node.activeSelf);
        Assert.False(panel.visible);
        world.driver.Step(0.1f);
        Assert.True(panel.node.activeSelf);
        world.driver.Step(0.1f);

        Assert.False(panel.node.activeSelf);
        // The two 0.1 s frames are halves of the 0.2 s fade. The second reports 1.0, hides the
        // panel, which calls onVisible with false, and then reports the final 1, so a script
        // hearing that last report finds the panel already hidden.
        Assert.Equal("out 0.5 out 1.0 visible false out 1.0", world.Run("return table.concat(log, ' ')")[0]);
    }

    [Fact]
    public void An_open_the_script_refuses_leaves_the_panel_hidden_and_a_failing_callback_does_not_stop_a_close()
    {
        using var world = new UiLuaWorld();
        var panel = Panel(world);
        // The table given to Open is unpacked into onOpen's parameters, hence "xy". A returned
        // false refuses the opening, while nil counts as consent. The error raised in onClose must
        // not reach this chunk, or the return line would not run.
        var results = world.Run("""
            local c = ...
            c:Initialize("ShopPanel")
            c.onOpen = function(a, b) opened = a .. b return false end
            local refused = c:Open({ "x", "y" })
            local active = c.gameObject.activeSelf
            c.onOpen = function() return nil end
            local accepted = c:Open()
            c.onClose = function() error("close broke") end
            c:Close()
            return refused, active, accepted, opened, c.visible, c.gameObject.activeSelf
            """, panel);

        Assert.Equal(new object?[] { false, false, true, "xy", false, false }, results);
    }

    [Fact]
    public void Text_keys_come_from_the_scripts_text_table_and_a_key_beyond_32_bits_is_removed()
    {
        using var world = new UiLuaWorld();
        var panel = Panel(world);
        var title = new Node("Title", panel.node).AddComponent<Text>();
        title.text = "[@12@] and @99999999999@!";
        var hidden = new Node("Hidden", panel.node);
        hidden.SetActive(false);
        var inner = hidden.AddComponent<Text>();
        inner.text = "@7@";
        world.Run("""
            string.Get = function(n) if n == 12 then return "Cửa hàng" end return 42 end
            ShopPanel = { Initialize = function(node) initialised = node.name end }
            local c = ... c:Initialize("ShopPanel")
            """, panel);

        // Brackets around a key are kept, and 99999999999, above the 32-bit limit of 4294967295,
        // vanishes together with its @ signs.
        Assert.Equal("[Cửa hàng] and !", title.text);
        // The number is not shown as "42" but leaves the text empty. The key was replaced even
        // though its node is inactive.
        Assert.Equal("", inner.text);
        Assert.Equal("ShopPanel", world.Run("return initialised")[0]);
        Assert.False(panel.node.activeSelf);
    }

    [Fact]
    public void Lookups_find_listed_elements_by_exact_name_and_a_restyle_takes_sprites_of_the_other_atlas()
    {
        using var world = new UiLuaWorld();
        var panel = Panel(world);
        var icon = new Node("Icon", panel.node).AddComponent<Image>();
        var plain = new Node("Plain", panel.node).AddComponent<Image>();
        var texture = new Texture2D(4, 4);
        Sprite Make(string name) => new(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f), name: name);
        icon.sprite = Make("blue_button");
        plain.sprite = Make("frame");
        var winter = Make("winter_button");
        var old = UiSprites.atlasSprite;
        // Answers for a single sprite, so the restyle must turn "blue_button" into
        // "winter_button", swapping the part before the underscore for the style name. "frame" has
        // no such part and keeps its sprite. The delegate is static, hence the restore in the
        // finally block.
        UiSprites.atlasSprite = (atlas, name) => atlas == "winter" && name == "winter_button" ? winter : null;
        try
        {
            // FindImage and ChangeStyle are given these two images to work on; the name match is
            // case-sensitive, so "icon" finds nothing.
            panel.images = [icon, plain];
            var results = world.Run("""
                local c = ...
                c:ChangeStyle("winter")
                return c:FindImage("Icon") ~= nil, c:FindImage("icon") == nil, c:FindText("Icon") == nil
                """, panel);

            Assert.Equal(new object?[] { true, true, true }, results);
            Assert.Same(winter, icon.sprite);
            Assert.Equal("frame", plain.sprite!.name);
        }
        finally { UiSprites.atlasSprite = old; }
    }
}
