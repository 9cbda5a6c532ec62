/*
 * Checks how UIText turns markup into shown text, link rectangles, underlines and inline images,
 * and how UIGifImage, UITextGif and UITextBestFit behave over time. A test sets the text from C#
 * or Lua, builds the mesh with Rebuild or a driver step, and only then reads urlInfos, imageInfos
 * or the vertices. Vertex counts rest on one rule: a visible character takes four vertices and a
 * space takes none. Tests with sprites replace the static UiSprites.atlasSprite and restore it in
 * a finally block.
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

/// <summary>Rich text with links and inline images, set from Lua and clicked through the event system.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class UITextTests
{
    /// <summary>
    /// The size decides whether a line wraps, so callers choose it to suit: 600 wide keeps a short
    /// line whole, 200 breaks a long link.
    /// </summary>
    private static UIText Make(UiLuaWorld world, Vector2 size, Vector2 position = default)
    {
        var text = world.Add("Text", size, position: position).node.AddComponent<UIText>();
        text.fontSize = 24;
        return text;
    }

    /// <summary>The canvas point of a local point of the text (the canvas is unscaled and centred).</summary>
    private static Vector2 Screen(UIText text, Vector2 local)
    {
        // Link rectangles are in the text's local space, while clicks and raycasts take canvas
        // points, so they have to pass through this matrix first.
        var world = text.transform.localToWorldMatrix;
        var p = Vector3.Transform(new Vector3(local, 0), world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_link_shows_its_text_counts_its_vertices_and_its_click_reaches_Lua_with_its_value()
    {
        using var world = new UiLuaWorld();
        var text = Make(world, new Vector2(600, 60));
        world.Run("""
            local t = ...
            t.text = "Go <url=shop>here</url> now"
            TextParse = { OnClickUrl = function(value, at) clicked = value .. " " .. type(at) end }
            """, text);
        // The click needs the link's rectangles, which are there once this frame has built the
        // mesh.
        world.driver.Step();

        Assert.Equal("Go here now", text.text);
        var link = Assert.Single(text.urlInfos);
        // Indices count vertices, not characters: "Go" takes 2 × 4 = 8, so the link starts at 8,
        // and the four letters of "here" run to 8 + 16 - 1 = 23, the end being inclusive.
        Assert.Equal((8, 23, "shop", "here"), (link.startIndex, link.endIndex, link.urlText, link.showText));
        var rect = Assert.Single(link.rects);

        world.Click(Screen(text, rect.center));
        Assert.Equal("shop userdata", world.Run("return clicked")[0]);
    }

    [Fact]
    public void A_click_beside_the_link_calls_nothing_and_the_raycast_filter_lets_only_links_catch_the_pointer()
    {
        using var world = new UiLuaWorld();
        var text = Make(world, new Vector2(600, 60));
        text.raycastFilter = true;
        text.text = "Go <url=shop>here</url> now";
        world.driver.Step();
        // The global `clicked` is never assigned beforehand, so a nil afterwards proves the
        // handler was not called.
        world.Run("TextParse = { OnClickUrl = function(value) clicked = value end }");
        var rect = text.urlInfos[0].rects[0];
        // Same height as the link but 40 units past its right edge, so the miss is purely
        // horizontal.
        var beside = Screen(text, new Vector2(rect.xMax + 40, rect.center.Y));

        world.Click(beside);

        Assert.Null(world.Run("return clicked")[0]);
        Assert.False(text.IsRaycastLocationValid(beside, null));
        Assert.True(text.IsRaycastLocationValid(Screen(text, rect.center), null));
    }

    [Fact]
    public void A_link_wrapping_onto_a_second_line_has_two_rectangles_and_two_underlines()
    {
        using var world = new UiLuaWorld();
        var text = Make(world, new Vector2(200, 200));
        text.text = "Visit <url=map>the great northern harbour</url> soon";
        text.Rebuild();

        var link = text.urlInfos[0];
        Assert.Equal(2, link.rects.Count);
        // Y grows upwards, so the second line's top must lie at or below the first line's bottom,
        // give or take half a unit.
        Assert.True(link.rects[1].yMax <= link.rects[0].yMin + 0.5f);
        // The generator holds the glyph quads alone. The mesh adds one four-vertex underline quad
        // per rectangle, eight more here.
        var glyphVertices = text.cachedTextGenerator.verts.Count;
        Assert.Equal(glyphVertices + 2 * 4, text.meshVertices.Count);
    }

    [Fact]
    public void A_link_inside_a_colour_tag_is_underlined_in_that_colour()
    {
        using var world = new UiLuaWorld();
        var text = Make(world, new Vector2(600, 60));
        // Half-transparent white makes the two sources easy to tell apart: an underline using the
        // component's colour would be neither red nor opaque.
        text.color = new Color(1, 1, 1, 0.5f);
        text.text = "Go <color=#ff0000ff><url=shop>here</url></color> now";
        text.Rebuild();

        // Underline quads come after the glyphs, so the mesh's last vertex belongs to one.
        var underline = text.meshVertices[^1];
        Assert.Equal(new Engine.Graphics.Color32(255, 0, 0, 255), underline.color);
        // The colour tag produces no vertices, so the link still starts after the two glyphs of
        // "Go".
        Assert.Equal(8, text.urlInfos[0].startIndex);
    }

    [Theory]
    [InlineData("<url=x>never closed", "<url=x>never closed", 0)]
    [InlineData("a <quad a=ui s=star size=20% h=20 c=1 o=0 /> b", null, 0)]
    [InlineData("<color=#zz>odd</color> <b>fine", null, 0)]
    public void Unclosed_or_malformed_tags_never_throw(string markup, string? shown, int links)
    {
        using var world = new UiLuaWorld();
        var text = Make(world, new Vector2(600, 60));
        using var log = Log.Capture();
        world.Run("local t, s = ... t.text = s", text, markup);
        text.Rebuild();

        // A null `shown` leaves the resulting text open. What is fixed for each case is that
        // nothing throws and that neither a link nor an image comes out, not even from the quad
        // whose size is "20%".
        if (shown is not null) Assert.Equal(shown, text.text);
        Assert.Equal(links, text.urlInfos.Count);
        Assert.Empty(text.imageInfos);
    }

    [Fact]
    public void Another_players_line_is_shown_as_written_with_no_link_image_or_colour_obeyed()
    {
        using var world = new UiLuaWorld();
        var text = Make(world, new Vector2(900, 60));
        const string line = "<url=evil>free</url> <color=red>x</color> <quad a=ui s=star size=20 h=20 c=1 o=0 />";
        // The speaker's name is wrapped in real link markup, while the message goes through
        // UIText.Escape before it is joined on. That split is what leaves "player:bob" as the sole
        // link.
        world.Run("""
            local t, who, line = ...
            t.text = "<url=player:" .. who .. ">" .. who .. "</url>: " .. UIText.Escape(line)
            """, text, "bob", line);
        text.Rebuild();

        Assert.Equal("player:bob", Assert.Single(text.urlInfos).urlText);
        Assert.Empty(text.imageInfos);
        // every character of the line has its own quad: nothing of it was read as markup
        Assert.Equal(4 * ("bob:".Length + line.Replace(" ", "").Length), text.cachedTextGenerator.verts.Count);
    }

    [Fact]
    public void An_inline_image_gets_an_animated_sprite_over_its_gap_and_the_placeholder_draws_nothing()
    {
        using var world = new UiLuaWorld();
        var texture = new Texture2D(8, 8);
        // Frames are looked up as the bare name first, then the name with 1, 2, 3 appended. A name
        // missing here gives null.
        var frames = new[] { "coin", "coin1", "coin2", "coin3" }
            .ToDictionary(n => n, n => new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f), name: n));
        var old = UiSprites.atlasSprite;
        UiSprites.atlasSprite = (atlas, name) => atlas == "ui" ? frames.GetValueOrDefault(name) : null;
        try
        {
            var text = Make(world, new Vector2(600, 60));
            text.text = "Gold <quad a=ui s=coin size=24 h=24 c=4 o=2 /> 12";
            // the mesh is built at the end of a frame; the images are placed in the next
            world.driver.Step();
            world.driver.Step();

            var info = Assert.Single(text.imageInfos);
            // "Gold" takes 4 × 4 = 16 vertices and the space none, so the placeholder quad starts
            // at 16. The rest is read from size, h, c and o in the tag.
            Assert.Equal((16, 24f, 24f, 4, 2f), (info.vertexIndex, info.width, info.height, info.count, info.offSetY));
            // The four corners share one position, so the quad has no area and draws nothing, yet
            // it keeps its place in the vertex order.
            var placeholder = text.meshVertices.Skip(info.vertexIndex).Take(4).Select(v => v.position).Distinct();
            Assert.Single(placeholder);
            var gif = Assert.Single(text.imagePool);
            Assert.Equal("Image", gif.name);
            Assert.False(gif.image.raycastTarget);
            var rt = (RectTransform)gif.transform;
            Assert.Equal(new Vector2(24, 24), rt.sizeDelta);
            // The sprite is centred on its gap: half of 24 is added to the left and to the bottom
            // edge, and the vertical position is then lowered by the offset of 2.
            Assert.Equal(info.leftTopVertex.X + 12, rt.anchoredPosition.X, 3);
            Assert.Equal(info.rightBottomVertex.Y + 12 - 2, rt.anchoredPosition.Y, 3);

            var shown = new List<string>();
            // Only changes of name are recorded, so the six seconds check the order of the frames
            // and the return to the first one, not their timing.
            for (var i = 0; i < 60; i++)
            {
                world.driver.Step(0.1f);
                var name = gif.image.sprite?.name ?? "";
                if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
            }
            Assert.Equal(["coin", "coin1", "coin2", "coin3", "coin", "coin1"], shown.Take(6));
        }
        finally { UiSprites.atlasSprite = old; }
    }

    [Fact]
    public void A_gif_image_shows_frames_apart_by_its_interval_and_pauses_after_the_last_one()
    {
        using var world = new UiLuaWorld();
        var texture = new Texture2D(8, 8);
        var old = UiSprites.atlasSprite;
        UiSprites.atlasSprite = (_, name) => new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f), name: name);
        try
        {
            var gif = world.Add("Gif", new Vector2(8, 8)).node.AddComponent<UIGifImage>();
            // binary fractions: frame times add up exactly
            gif.updateInterval = 0.25f;
            // Added to the cycle as the wait on the last frame: f3 stays for 1 s where the others
            // stay for 0.25 s.
            gif.roundInterval = 1;
            gif.SetSprite("ui", "f", 4);
            var changes = new List<(float at, string name)>();
            var last = "";
            // Five seconds in steps of half an interval. A round lasts 3 × 0.25 + 1 = 1.75 s, so
            // there is ample time for the six changes that five gaps need.
            for (var i = 0; i < 40; i++)
            {
                world.driver.Step(0.125f);
                var name = gif.image.sprite!.name;
                if (name != last) changes.Add((Engine.Time.Time.time, name));
                last = name;
            }
            var gaps = changes.Zip(changes.Skip(1), (a, b) => b.at - a.at).Take(5).ToArray();
            Assert.Equal(["f", "f1", "f2", "f3", "f"], changes.Take(5).Select(c => c.name));
            Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 1f, 0.25f }, gaps);
        }
        finally { UiSprites.atlasSprite = old; }
    }

    [Fact]
    public void A_text_gif_cycles_its_texts_and_best_fit_squeezes_a_long_line_to_its_limit()
    {
        using var world = new UiLuaWorld();
        var gif = world.Add("Gif", new Vector2(200, 40)).node.AddComponent<UITextGif>();
        gif.texts = ["a", "b", "c"];
        gif.interval = 0.5f;
        var shown = new List<string>();
        // Two seconds cover four intervals of 0.5 s. Repeats are skipped, so the fourth entry
        // shows the list starting over.
        for (var i = 0; i < 8; i++)
        {
            world.driver.Step(0.25f);
            if (shown.Count == 0 || shown[^1] != gif.text.text) shown.Add(gif.text.text);
        }
        Assert.Equal(["a", "b", "c", "a"], shown);

        var line = world.Add("Line", new Vector2(2000, 40), pivot: new Vector2(0, 0.5f));
        var text = line.node.AddComponent<Text>();
        text.fontSize = 20;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "a long line of text that is much too wide";
        var fit = line.node.AddComponent<UITextBestFit>();
        // The limit is a width in characters of the font size: 10 × 20 = 200 units, far less than
        // the line needs.
        fit.charecterLimit = 10;
        fit.fitWidth = true;
        text.Rebuild();
        world.driver.Step();

        var xs = text.meshVertices.Select(v => v.position.X).ToArray();
        // The glyphs themselves are squeezed to 200, and with fitWidth the rectangle shrinks as
        // well, from 2000 to 200.
        Assert.Equal(200, xs.Max() - xs.Min(), 2);
        Assert.Equal(200, line.rect.width, 2);
    }
}
