/*
 * Checks how text becomes lines, glyph quads and preferred sizes, and how a font keeps its glyph
 * texture. Most tests make a Text with MakeText, call Rebuild themselves and then read
 * cachedTextGenerator or meshVertices, where each visible character owns four vertices in a row.
 * Positions are relative to the centre of the text's rect. Many limits are ranges, because exact
 * glyph measures depend on the font that is found.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection(EngineWorld.Name)]
public sealed class TextLayoutTests
{
    /// <summary>
    /// Does not rebuild, so a caller can still change settings and must call Rebuild before reading
    /// vertices or lines.
    /// </summary>
    private static Text MakeText(UiWorld world, string content, Vector2 size, int fontSize = 20)
    {
        var text = world.Add("Text", size).node.AddComponent<Text>();
        text.fontSize = fontSize;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Spaces, line breaks and known tags give no vertices: "Go here now" counts 2 + 4 + 3 = 9. An
    /// unknown tag is plain text, so the last case counts the three signs before it and the 12
    /// characters of "&lt;colour=red&gt;".
    /// </summary>
    [Theory]
    [InlineData("Go <color=#ff0000>here</color> now", 9)]
    [InlineData("<color=yellow>Xin chào</color>\n<color=#00ff0080>Việt Nam</color>", 14)]
    [InlineData("a <b>bold</b> <i>slant</i> <size=30>big</size>", 13)]
    [InlineData("你好 世界", 4)]
    [InlineData("   \n  ", 0)]
    [InlineData("1 < 2 <colour=red>", 15)]
    public void Each_visible_character_gets_four_vertices_and_tags_none(string content, int visible)
    {
        using var world = new UiWorld();
        var text = MakeText(world, content, new Vector2(1000, 300));
        text.Rebuild();
        Assert.Equal(4 * visible, text.cachedTextGenerator.verts.Count);
        Assert.Equal(4 * visible, text.meshVertices.Count);
    }

    [Theory]
    [InlineData("<size=99999999999>big</size>")]
    [InlineData("<size=100000>big</size>")]
    [InlineData("<quad a=x s=y size=1e9 h=1 c=1 o=0 />big")]
    public void Absurd_sizes_in_markup_are_drawn_at_the_largest_size(string content)
    {
        using var world = new UiWorld();
        var text = MakeText(world, content, new Vector2(4000, 4000));
        // Without overflow, the oversized line could be cut off for not fitting the rect, and
        // there would be nothing to measure.
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.Rebuild();
        // The three letters of "big" give 12 vertices, and the upper limit leaves room for one
        // more quad.
        Assert.InRange(text.meshVertices.Count, 12, 16);
        Assert.All(text.meshVertices, v => Assert.InRange(v.position.Y, -4000, 4000));
    }

    [Fact]
    public void A_scaled_canvas_rasterises_glyphs_at_their_screen_size_and_keeps_the_layout()
    {
        using var world = new UiWorld();
        var text = MakeText(world, "Wide Wall", new Vector2(400, 100), fontSize: 21);
        text.Rebuild();
        // These positions come from a canvas at scale 1 and are copied out, so they can be
        // compared after the rebuild.
        var plain = text.meshVertices.Select(v => v.position).ToArray();

        world.driver.backend.OpenWindow(2560, 1440, "scaled");
        Canvas.ForceUpdateCanvases();
        // The text did not change, but the canvas scale did, and that alone must mark the mesh as
        // out of date.
        Assert.True(text.verticesDirty);
        text.Rebuild();

        // Font size 21 at scale 2 needs glyphs of 42 pixels. The lookup succeeds only if the
        // rebuild asked the font for that size.
        Assert.True(text.font!.GetCharacterInfo('W', out _, 42));
        var scaled = text.meshVertices.Select(v => v.position).ToArray();
        Assert.Equal(plain.Length, scaled.Length);
        // advances are whole pixels at each size, so positions drift by up to about half a unit per glyph
        for (var i = 0; i < plain.Length; i++) Assert.InRange(Vector3.Distance(plain[i], scaled[i]), 0, 1.5f + 0.5f * (i / 4));
    }

    [Fact]
    public void Colour_tags_colour_their_characters_and_nest()
    {
        using var world = new UiWorld();
        var text = MakeText(world, "a<color=#ff0000>b<color=blue>c</color>d</color>e", new Vector2(400, 100));
        text.color = new Color(0, 1, 0);
        text.Rebuild();
        // The first vertex of each group of four stands for its character. After the inner tag
        // closes, "d" goes back to red and not to the text's own green, so the colours must nest.
        var colours = text.cachedTextGenerator.verts.Where((_, i) => i % 4 == 0).Select(v => v.color).ToArray();
        Assert.Equal(new Color32[] { new(0, 255, 0), new(255, 0, 0), new(0, 0, 255), new(255, 0, 0), new(0, 255, 0) }, colours);
    }

    [Fact]
    public void Wrapped_lines_start_after_the_space_they_broke_at_and_after_line_breaks()
    {
        using var world = new UiWorld();
        // each word is wider than half the rect, so every space breaks
        var text = MakeText(world, "aaaa bbbb <color=red>cccc</color>\ndd", new Vector2(70, 500));
        text.Rebuild();
        var lines = text.cachedTextGenerator.lines;
        // The starts count characters of the raw string, tags included. The third line begins at
        // 10, where the opening tag stands. That tag takes 11 characters, "cccc" 4, the closing
        // tag 8 and the line break 1, so "dd" begins at 34.
        Assert.Equal(new[] { 0, 5, 10, 34 }, lines.Select(l => l.startCharIdx));
        Assert.True(lines[1].topY < lines[0].topY);
        // Lines follow each other without a gap: the next top is the previous one less its height.
        Assert.Equal(lines[0].topY - lines[0].height, lines[1].topY, 3);
        // line 2 holds "cccc" only: its four glyphs share one baseline band below line 1
        var verts = text.cachedTextGenerator.verts;
        Assert.True(verts[8 * 4].position.Y < verts[4 * 4].position.Y);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_inside()
    {
        using var world = new UiWorld();
        var text = MakeText(world, "abcdefghijklmnop", new Vector2(60, 500));
        text.Rebuild();
        var lines = text.cachedTextGenerator.lines;
        Assert.True(lines.Count > 2);
        // The rect reaches from -30 to 30, and one unit is allowed for glyphs that lean over their
        // edge. The count below shows that breaking the word lost no letter.
        Assert.All(text.cachedTextGenerator.verts, v => Assert.InRange(v.position.X, -31, 31));
        Assert.Equal(16 * 4, text.cachedTextGenerator.verts.Count);
    }

    [Fact]
    public void Truncation_drops_the_lines_below_the_rect_and_their_vertices()
    {
        using var world = new UiWorld();
        // At font size 20 a height of 30 holds one line, so only the 3 letters of "one" remain.
        // With overflow the 3 + 3 + 5 = 11 letters all return.
        var text = MakeText(world, "one\ntwo\nthree", new Vector2(300, 30));
        text.Rebuild();
        Assert.Equal(1, text.cachedTextGenerator.lineCount);
        Assert.Equal(3 * 4, text.meshVertices.Count);
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.Rebuild();
        Assert.Equal(3, text.cachedTextGenerator.lineCount);
        Assert.Equal(11 * 4, text.meshVertices.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -150, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 150, 0)]
    public void Alignment_places_the_line_in_the_rect(TextAnchor alignment, float expectedCentreOrEdge, int _)
    {
        using var world = new UiWorld();
        var text = MakeText(world, "Centre", new Vector2(300, 200));
        text.alignment = alignment;
        text.Rebuild();
        var xs = text.meshVertices.Select(v => v.position.X).ToArray();
        var ys = text.meshVertices.Select(v => v.position.Y).ToArray();
        // The rect is 300 by 200, so its edges are at 150 and 100 from the centre. The small
        // margins allow for the space a glyph leaves inside its own advance and line height.
        switch (alignment)
        {
            case TextAnchor.UpperLeft:
                Assert.InRange(xs.Min(), expectedCentreOrEdge - 1, expectedCentreOrEdge + 4);
                Assert.InRange(ys.Max(), 70, 100);
                break;
            case TextAnchor.MiddleCenter:
                Assert.InRange((xs.Min() + xs.Max()) / 2, -3, 3);
                Assert.InRange((ys.Min() + ys.Max()) / 2, -6, 6);
                break;
            default:
                Assert.InRange(xs.Max(), expectedCentreOrEdge - 4, expectedCentreOrEdge + 1);
                Assert.InRange(ys.Min(), -100, -85);
                break;
        }
    }

    [Fact]
    public void Preferred_sizes_follow_the_text_and_a_size_fitter_applies_them()
    {
        using var world = new UiWorld();
        var text = MakeText(world, "short", new Vector2(100, 10));
        var narrow = text.preferredWidth;
        text.text = "a much longer line";
        // The new text must count at once, without a Rebuild between the change and the question.
        Assert.True(text.preferredWidth > narrow * 2);
        var fitter = text.node.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Applies the fitter now, without waiting for a frame. The rect began 10 high and must
        // grow to one line of font size 20.
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.rectTransform);
        Assert.Equal(text.preferredWidth, text.rectTransform.rect.width, 2);
        Assert.InRange(text.rectTransform.rect.height, 20, 30);
    }

    [Fact]
    public void Preferred_sizes_asked_again_answer_for_the_words_width_and_size_of_the_moment()
    {
        using var world = new UiWorld();
        var text = MakeText(world, "one two three four five six", new Vector2(400, 10));
        (float width, float height) Sizes() => (text.preferredWidth, text.preferredHeight);
        var wide = Sizes();
        // Asking twice without a change must give the same answer, whether it is measured again or
        // remembered.
        Assert.Equal(wide, Sizes());

        // Narrowing the rect must change the height only. The preferred width is that of the
        // unwrapped text, so it ignores the rect, while the height depends on how many lines the
        // text wraps into.
        text.rectTransform.sizeDelta = new Vector2(60, 10);
        var wrapped = Sizes();
        Assert.Equal(wide.width, wrapped.width);
        Assert.True(wrapped.height > wide.height * 2);

        text.text = "one";
        Assert.True(Sizes() is var shortText && shortText.width < wide.width / 4 && shortText.height < wrapped.height);
        text.text = "one two three four five six";
        // Going back to the earlier words must bring back the earlier answer, with nothing left
        // over from "one".
        Assert.Equal(wrapped, Sizes());

        text.fontSize = 40;
        Assert.True(Sizes() is var big && big.width > wide.width * 1.5f && big.height > wrapped.height);
        text.supportRichText = true;
        // The tag sets the characters to 10 although the component's size is 40, so the width
        // falls to about a quarter, well under the half that is checked.
        text.text = "<size=10>one two three four five six</size>";
        Assert.True(text.preferredWidth < big.width / 2);
    }

    [Fact]
    public void Character_info_gives_advances_and_texture_coordinates_after_a_request()
    {
        var font = Font.GetDefault()!;
        // Glyphs are held per size: the lookups at 33 succeed after this request, while the same
        // letter at 34 was not asked for and is not found.
        font.RequestCharactersInTexture("Wiệt中", 33);
        Assert.True(font.GetCharacterInfo('W', out var w, 33));
        Assert.True(font.GetCharacterInfo('i', out var i, 33));
        Assert.True(font.GetCharacterInfo('中', out var cjk, 33));
        Assert.False(font.GetCharacterInfo('W', out _, 34));
        Assert.True(w.advance > i.advance);
        Assert.InRange(cjk.advance, 28, 40);
        Assert.True(w.uvTopRight.X > w.uvBottomLeft.X && w.uvTopRight.Y > w.uvBottomLeft.Y);
        Assert.True(w.maxY > 0 && w.minY >= -2);
        Assert.True(font.HasCharacter('ệ'));
    }

    [Fact]
    public void Filling_the_font_texture_rebuilds_it_raises_the_notice_and_keeps_every_glyph()
    {
        var face = Engine.Backend.Raylib.RaylibFontFace.Load(FontLocator.Find(null, FontLocator.MainFontPaths, "DejaVu Sans")!);
        // A separate font keeps the rebuild away from the default font that other tests use.
        var font = new Font("Rebuild test", new[] { face });
        var raised = 0;
        // The event is static and reports every font, so the handler counts only this one. It is
        // removed in the finally block, because otherwise it would outlive the test.
        void Count(Font f) { if (f == font) raised++; }
        Font.textureRebuilt += Count;
        try
        {
            font.RequestCharactersInTexture("A", 60);
            var before = font.texture;
            // The measures of "A" are taken before the texture fills up, to be compared with those
            // after the rebuild.
            font.GetCharacterInfo('A', out var first, 60);
            // All 52 letters, A to Z and a to z, at size 60 are meant to outgrow the first
            // texture.
            var many = new string(Enumerable.Range(0x41, 26).Concat(Enumerable.Range(0x61, 26)).Select(c => (char)c).ToArray());
            font.RequestCharactersInTexture(many, 60);
            Assert.True(raised >= 1);
            Assert.NotSame(before, font.texture);
            // The old texture is destroyed, so whoever keeps it or its coordinates has to fetch
            // both again when the notice comes.
            Assert.True(before.isDestroyed);
            Assert.True(font.texture.width > 256);
            Assert.True(font.GetCharacterInfo('A', out var moved, 60));
            // The glyph has moved within the texture, so its coordinates differ, but its advance
            // belongs to the font and must stay the same.
            Assert.NotEqual(first.uvTopRight, moved.uvTopRight);
            Assert.Equal(first.advance, moved.advance);
            foreach (var c in many) Assert.True(font.GetCharacterInfo(c, out _, 60), $"glyph {c}");
        }
        finally
        {
            Font.textureRebuilt -= Count;
        }
    }
}
