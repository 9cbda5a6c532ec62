/*
 * Exercises the small UI components one by one, mostly by configuring them from Lua, stepping the
 * headless driver and reading what the components or the script's tables then hold. The raw-image
 * tests depend on exact frame times, and the listener tests on the number of calls as well as
 * their arguments. The tab tests build a group inside a template before the outer group copies it,
 * so each tab comes with a child group of its own.
 */
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The accordion, the Lua listener widgets, the frame-stepping raw images and the hit mask.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class SmallWidgetTests
{
    /// <summary>Steps 0.125 s frames (exact in binary) and records the texture rectangle's y after each.</summary>
    private static List<string> Frames(UiLuaWorld world, UIRawImage image, int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            world.driver.Step(0.125f);
            // A disabled image is noted as "off", which is how the end of play shows in the list.
            seen.Add(image.enabled ? $"{image.uvRect.y:0.##}" : "off");
        }
        return seen;
    }

    [Fact]
    public void A_sprite_sheet_plays_its_frames_from_the_top_and_ends_its_last_loop_with_the_callback()
    {
        using var world = new UiLuaWorld();
        var image = world.Add("Sheet", new Vector2(64, 64)).node.AddComponent<UIRawImage>();
        world.Run("local r = ... ended = 0 r:SetLoopEndCallBack(function() ended = ended + 1 end) r:ShiftUV(1, 4, 0.125, 1)", image);

        // Four rows make each frame a quarter high. Texture y runs upwards, so the top frame
        // starts at 0.75 and the last at 0; after that one loop the image is disabled.
        Assert.Equal(["0.75", "0.5", "0.25", "0", "off", "off"], Frames(world, image, 6));
        Assert.Equal(0.25f, image.uvRect.height);
        Assert.Equal(1.0, world.Run("return ended")[0]);

        // The end of play disabled the image, so it is enabled again before the next run.
        image.enabled = true;
        world.Run("local r = ... r:ShiftUV(1, 4, 0.125, 2)", image);
        // Two loops of four frames are visible for 8 of the 10 steps.
        Assert.Equal(8, Frames(world, image, 10).Count(f => f != "off"));
        image.enabled = true;
        world.Run("local r = ... r:ShiftUV(1, 4, 0.125, -1)", image);
        // A loop count of -1 plays without end; 40 steps are ten full rounds.
        Assert.DoesNotContain("off", Frames(world, image, 40));
    }

    [Fact]
    public void A_frame_count_beyond_the_limit_is_refused_naming_it()
    {
        using var world = new UiLuaWorld();
        var image = world.Add("Sheet", new Vector2(64, 64)).node.AddComponent<UIRawImage>();
        using var log = Log.Capture();
        Assert.Null(world.lua.DoString("local r = ... r:ShiftUV(1, 100000000, 0.1, -1)", "=test", image));
        Assert.Contains(log.Texts, t => t.Contains("maxOrder") && t.Contains("100000000"));
        // The refusal has to come before play is switched on, so no frame ever uses the huge
        // count.
        Assert.False(image.shiftUV);
    }

    [Fact]
    public void A_picture_series_cycles_root_1_root_2_root_3()
    {
        using var world = new UiLuaWorld();
        var pictures = new[] { "icon_1", "icon_2", "icon_3" }.ToDictionary(n => n, n => new Texture2D(2, 2) { name = n });
        var old = UiSprites.picture;
        // Replaces the static picture lookup with a dictionary until the finally block restores
        // it. An unknown name gives null, so a wrong number such as icon_4 would appear in the
        // list as an empty name.
        UiSprites.picture = name => pictures.GetValueOrDefault(name);
        try
        {
            var image = world.Add("Series", new Vector2(64, 64)).node.AddComponent<UIRawImageEx>();
            world.Run("local r = ... r:ContinuedPlay('icon', 1, 3, 0.5, -1)", image);
            var shown = new List<string>();
            // Sixteen steps of 0.25 s make 4 s, or eight pictures at 0.5 s each, enough for the
            // two rounds compared below.
            for (var i = 0; i < 16; i++)
            {
                world.driver.Step(0.25f);
                var name = image.texture?.name ?? "";
                // Each picture lasts several steps, so only a change of name is noted.
                if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
            }
            Assert.Equal(["icon_1", "icon_2", "icon_3", "icon_1", "icon_2", "icon_3"], shown.Take(6));
        }
        finally { UiSprites.picture = old; }
    }

    [Fact]
    public void Drop_down_listeners_run_once_each_when_the_list_closes_without_a_choice()
    {
        using var world = new UiLuaWorld();
        var node = world.Add("Dropdown", new Vector2(200, 40)).node;
        node.AddComponent<Image>();
        node.AddComponent<Dropdown>();
        var dropdown = node.AddComponent<UIDropdown>();
        world.Run("""
            local d = ...
            calls = {}
            local listener = function(v) calls[#calls + 1] = v end
            d:AddListener(listener)
            d:AddListener(listener)
            d:AddOption("Một")
            d:AddOption("Hai")
            d.value = 1
            d.value = 1
            """, dropdown);
        // The list opens from this template, so it must be in place before Show.
        dropdown.dropdown.template = world.Add("Template", new Vector2(200, 80), node);
        world.Add("Item", new Vector2(200, 40), dropdown.dropdown.template.node).node.AddComponent<Toggle>();
        dropdown.dropdown.Show();
        dropdown.dropdown.Hide();

        // The same function is added twice, and the second assignment of 1 changes nothing. The
        // total of three covers both the script and the closing of the list, so any repeated call
        // would show as another 1.
        Assert.Equal("1 1 1", world.Run("local s = {} for i, v in ipairs(calls) do s[i] = tostring(v) end return table.concat(s, ' ')")[0]);
    }

    [Fact]
    public void Input_field_and_slider_listeners_get_the_text_and_parameter_or_the_slider()
    {
        using var world = new UiLuaWorld();
        var fieldNode = world.Add("Field", new Vector2(200, 40)).node;
        var label = world.Add("Text", new Vector2(200, 40), fieldNode).node.AddComponent<Text>();
        var field = fieldNode.AddComponent<InputField>();
        field.textComponent = label;
        var ui = fieldNode.AddComponent<UIInputField>();
        var slider = world.Add("Slider", new Vector2(200, 20)).node.AddComponent<UISlider>();
        world.driver.Step();
        world.Run("""
            local f, s = ...
            got = {}
            f.parameter = "name"
            f:AddListener(function(text, p) got[#got + 1] = text .. "/" .. p end)
            s:AddListener(function(slider) got[#got + 1] = string.format("%.1f", slider.value) end)
            f.onEndEvent = false
            """, ui, slider);
        // The text changes and the edit also ends, but with onEndEvent off only one call may be
        // recorded.
        field.text = "Lan";
        field.onEndEdit.Invoke("Lan");
        slider.value = 0.5f;
        // Setting the same value again is no change, so the slider's listener must stay silent.
        slider.value = 0.5f;

        Assert.Equal("Lan/name 0.5", world.Run("return table.concat(got, ' ')")[0]);
    }

    [Fact]
    public void A_click_on_a_pure_green_pixel_of_a_masked_image_passes_to_what_lies_below()
    {
        using var world = new UiLuaWorld();
        var below = world.Add("Below", new Vector2(200, 200)).node;
        below.AddComponent<Image>();
        var belowEvents = below.AddComponent<UIEvent>();
        var picture = world.Add("Picture", new Vector2(200, 200)).node;
        var texture = new Texture2D(2, 1);
        // The left pixel is pure green and the right one is not, so each colour covers one half of
        // the 200-unit-wide picture.
        texture.SetPixels32([new Color32(0, 255, 0, 255), new Color32(200, 30, 30, 255)]);
        texture.Apply();
        picture.AddComponent<RawImage>().texture = texture;
        picture.AddComponent<UIRawImageRaycastMask>();
        var pictureEvents = picture.AddComponent<UIEvent>();
        var hits = new List<string>();
        belowEvents.SetListener(UILuaEvent.PointerClick, e => hits.Add(e.name));
        pictureEvents.SetListener(UILuaEvent.PointerClick, e => hits.Add(e.name));
        world.driver.Step();

        // The picture is centred at (640, 360): 50 units to the left hits the green half and 50 to
        // the right the other. The order of names in hits then shows which node received each
        // click.
        world.Click(new Vector2(640 - 50, 360));
        world.Click(new Vector2(640 + 50, 360));

        Assert.Equal(["Below", "Picture"], hits);
    }

    [Fact]
    public void Three_tabs_from_one_template_lie_one_template_apart_with_their_child_groups_closed()
    {
        using var world = new UiLuaWorld();
        var groupRect = world.Add("Tabs", new Vector2(200, 0), pivot: new Vector2(0.5f, 1));
        var template = world.Add("Tab", new Vector2(200, 40), groupRect.node, pivot: new Vector2(0.5f, 1));
        var inner = world.Add("Inner", new Vector2(200, 0), template.node, pivot: new Vector2(0.5f, 1));
        var innerTemplate = world.Add("Row", new Vector2(200, 30), inner.node, pivot: new Vector2(0.5f, 1));
        var innerGroup = inner.node.AddComponent<UIScaleTabGroup>();
        innerGroup.baseObject = innerTemplate;
        var group = groupRect.node.AddComponent<UIScaleTabGroup>();
        group.baseObject = template;
        // the template's own child group has its template from before the group was made
        var items = world.Run("""
            local g, inner = ...
            inner:SetTabCount(2)
            local items = g:SetTabCount(3)
            return items.Length, items[0].name
            """, group, innerGroup);
        var tabs = groupRect.node.children;

        // The template itself serves as the first tab, so three tabs mean three children and not
        // four.
        Assert.Equal(new object?[] { 3.0, "Tab" }, items);
        Assert.Equal(3, tabs.Count);
        Assert.Equal([0f, -40f, -80f], tabs.Select(t => t.transform.localPosition.Y));
        // A closed group is one scaled to zero in y, not one that is deactivated.
        Assert.All(tabs, t => Assert.Equal(0, t.GetComponentInChildren<UIScaleTabGroup>()!.transform.localScale.Y));
        // Three tabs of 40 make 120; the closed child groups add nothing.
        Assert.Equal(120, groupRect.rect.height);
    }

    [Fact]
    public void Opening_a_child_group_scales_it_open_and_pushes_the_later_tabs_apart()
    {
        using var world = new UiLuaWorld();
        var groupRect = world.Add("Tabs", new Vector2(200, 0), pivot: new Vector2(0.5f, 1));
        var template = world.Add("Tab", new Vector2(200, 40), groupRect.node, pivot: new Vector2(0.5f, 1));
        var inner = world.Add("Inner", new Vector2(200, 0), template.node, pivot: new Vector2(0.5f, 1));
        var innerGroup = inner.node.AddComponent<UIScaleTabGroup>();
        innerGroup.baseObject = world.Add("Row", new Vector2(200, 30), inner.node, pivot: new Vector2(0.5f, 1));
        // The rows are made before the outer group copies the template, so each copied tab brings
        // two rows of its own.
        innerGroup.SetTabCount(2);
        var group = groupRect.node.AddComponent<UIScaleTabGroup>();
        group.baseObject = template;
        group.SetTabCount(3);
        var second = groupRect.node.children[1].GetComponentInChildren<UIScaleTabGroup>()!;

        world.Run("local g = ... g:Show()", second);
        // Half the scale after 0.25 s means that opening takes 0.5 s at an even rate.
        world.driver.Step(0.25f);
        Assert.Equal(0.5f, second.transform.localScale.Y, 3);
        world.driver.Step(0.25f);
        // One step past the 0.5 s lets the opening finish, after which the scale must be exactly
        // 1.
        world.driver.Step(0.25f);

        Assert.True(second.active);
        Assert.Equal(1, second.transform.localScale.Y);
        // The open group is two rows of 30, so the third tab moves from -80 to -80 - 60 = -140.
        // The tabs at and before the opened one stay in place.
        Assert.Equal([0f, -40f, -140f], groupRect.node.children.Select(t => t.transform.localPosition.Y));
    }
}
