/*
 * Builds UI nodes in a new UiLuaWorld for each test, attaches a chart or effect, rebuilds the mesh
 * and compares vertex positions, colours or material values with figures worked out by hand.
 * Several tests set their values from Lua, so the script binding is exercised too. The text
 * helpers rebuild twice, before and after adding the effect, and compare the two meshes. A plain
 * glyph has four vertices and a glyph that has passed through an effect has six, which is why the
 * helpers use two strides.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Ui;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The radar chart, the gradient, the spotlight and the text effects, on real meshes.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class MeshEffectTests
{
    [Fact]
    public void The_chart_uses_the_smaller_side_holds_its_sizes_to_their_limits_and_closes_its_polygon()
    {
        using var world = new UiLuaWorld();
        var chart = world.Add("Radar", new Vector2(200, 100)).node.AddComponent<UIPolygon>();
        var results = world.Run("""
            local p = ...
            p.Thickness = 80
            p.Sides = 5
            p:SetVerticesDistances({ 1.0, 0.5, 0.5, 0.5, 0.5, 0 })
            p:Rebuild()
            local first = p.VerticesDistances[5]
            p.Sides = 12
            p:SetVerticesDistances({ 1, 2 })
            p:Rebuild()
            return p.Size, p.Thickness, first, p.Sides, p.VerticesDistances.Length, math.floor(p.VerticesDistances[0] * 100 + 0.5)
            """, chart);

        // In order: the smaller side of 200 by 100, thickness 80 held to 50, the sixth distance
        // written as 0 but replaced by the first one's 1.0, 12 sides read back as 5, and six
        // distances for five sides. The last figure is distance 0 in rounded hundredths, so that
        // 1.2 held as a float compares exactly as 120.
        Assert.Equal(new object?[] { 100.0, 50.0, 1.0, 5.0, 6.0, 120.0 }, results);
        // rings: 6 × 6 fills, 6 × 6 outlines and 5 spokes; the value polygon 6 fills and 6 outlines; 6 dots of 41 segments
        Assert.Equal(4 * (36 + 36 + 5 + 12 + 6 * 41), chart.meshVertices.Count);
        // Half the size times the distance 1.2 is 50 × 1.2 = 60, and one unit is left as slack.
        Assert.All(chart.meshVertices, v => Assert.InRange(v.position.Length(), 0, 61));
    }

    [Fact]
    public void The_value_polygon_marks_its_dots_at_the_inner_corners()
    {
        using var world = new UiLuaWorld();
        var chart = world.Add("Radar", new Vector2(100, 100)).node.AddComponent<UIPolygon>();
        chart.Thickness = 0;
        chart.VerticesDistances = [1, 1, 1, 1, 1, 1];
        chart.Rebuild();

        // rotation 270 and a radius pointing opposite the angle: corner 0 lies straight up, at half the size
        Assert.Equal(0, chart.Dot[0].X, 3);
        Assert.Equal(50, chart.Dot[0].Y, 3);
        // The sixth dot closes the polygon, so it must fall on the first.
        Assert.True(Vector2.Distance(chart.Dot[0], chart.Dot[5]) < 1e-3f);
    }

    [Fact]
    public void A_vertical_gradient_starts_at_the_origin_even_when_the_text_lies_above_it()
    {
        using var world = new UiLuaWorld();
        var image = world.Add("Bar", new Vector2(100, 100), pivot: new Vector2(0.5f, 0)).node.AddComponent<Image>();
        var gradient = (UiEffect.GradientColor)world.Run("""
            local image = ...
            local g = image.node:AddComponent(typeof(GradientColor))
            g.direction = GradientColor.DIRECTION.Vertical
            g.colorTop = Color.New(1, 1, 1, 1)
            g.colorBottom = Color.New(0, 0, 0, 1)
            g:Refresh()
            return g
            """, image)[0]!;
        image.Rebuild();

        // Pivot y 0 puts the quad between y 0 and 100, so 50 parts its upper corners from its
        // lower ones.
        var top = image.meshVertices.First(v => v.position.Y > 50);
        var bottom = image.meshVertices.First(v => v.position.Y < 50);
        Assert.Equal(new Color32(255, 255, 255, 255), top.color);
        Assert.Equal(new Color32(0, 0, 0, 255), bottom.color);
        Assert.Equal(UiEffect.GradientColor.DIRECTION.Vertical, gradient.direction);

        // Half of 255 is 127.5, so the check below accepts either rounding.
        image.rectTransform.pivot = new Vector2(0.5f, -1);
        image.Rebuild();
        // the quad lies from y 100 to 200 and the box from 0: its lower edge is half way up the gradient
        Assert.InRange(image.meshVertices.First(v => v.position.Y < 150).color.r, 127, 128);
    }

    [Fact]
    public void A_spotlight_reset_before_its_tween_ends_leaves_the_full_radius()
    {
        using var world = new UiLuaWorld();
        var image = world.Add("Mask", new Vector2(100, 100)).node.AddComponent<Image>();
        var focus = image.node.AddComponent<UIFocusEffect>();
        world.driver.Step();
        world.Run("local f = ... f:Play(Vector3.New(10, 20, 0), 50)", focus);
        world.driver.Step(0.1f);
        var material = focus.focusMaterial!;
        // The bounds leave out both the target 50 and the full 1000, which proves that the tween
        // is still under way when Reset is called.
        Assert.InRange(material.GetFloat("_Radius"), 50.01f, 999.9f);
        Assert.Equal(new Vector4(10, 20, 0, 0), material.GetVector("_Center"));
        // The effect needs a material of its own, or its radius and centre would be written to the
        // shared default one.
        Assert.NotSame(Material.defaultUI, material);

        world.Run("local f = ... f:Reset()", focus);
        // Time runs on after the reset so that a tween left alive would overwrite the radius and
        // fail the check.
        world.driver.Step(0.5f);

        Assert.Equal(1000, material.GetFloat("_Radius"));
        Assert.Equal(Vector4.Zero, material.GetVector("_Center"));
    }

    private static Text Line(UiLuaWorld world, string content, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = world.Add("Line", new Vector2(800, 60)).node.AddComponent<Text>();
        // At this size the tests expect a spacing of 10 to come to 2 units and 15 to 3.
        text.fontSize = 20;
        text.alignment = alignment;
        text.text = content;
        return text;
    }

    /// <summary>How far each glyph moved: the left x of each glyph's quad with the effect less without it.</summary>
    private static float[] Moves(Text text, Action<LetterSpacing> configure)
    {
        text.Rebuild();
        // Every fourth vertex starts a glyph here, because no effect has touched the mesh yet.
        var before = text.meshVertices.Where((_, i) => i % 4 == 0).Select(v => v.position.X).ToArray();
        var spacing = text.node.AddComponent<LetterSpacing>();
        configure(spacing);
        text.Rebuild();
        // With the effect each glyph is two triangles of six vertices, so the stride changes.
        // Rounding to three places removes float noise before the exact comparison.
        return text.meshVertices.Where((_, i) => i % 6 == 0).Select(v => v.position.X).Zip(before, (a, b) => MathF.Round(a - b, 3)).ToArray();
    }

    [Fact]
    public void Letter_spacing_moves_each_latin_glyph_further_and_a_digit_takes_its_place_in_the_line()
    {
        using var world = new UiLuaWorld();
        // Each glyph carries its own spacing and that of the glyphs before it: 2, then 2 + 2, then
        // 2 + 2 + 2.
        Assert.Equal(new[] { 2f, 4f, 6f }, Moves(Line(world, "abc"), s => s.EnglisSpacing = 10));
        // letter spacing 10 (2 units): the digit at place 2 moves 4, the letter after it 4 + 2
        Assert.Equal(new[] { 2f, 4f, 4f, 6f }, Moves(Line(world, "ab1c"), s => { s.EnglisSpacing = 10; s.spacing = 10; }));
        Assert.Equal(new[] { 3f, 6f }, Moves(Line(world, "中文"), s => s.ChineseSpacing = 15));
    }

    [Fact]
    public void With_tags_skipped_two_bold_letters_are_a_line_of_two()
    {
        using var world = new UiLuaWorld();
        // Only the two visible letters may count. Counting the tag characters would make nine
        // letters and an offset of 2 × 8 = 16.
        var moves = Moves(Line(world, "<b>ab</b>", TextAnchor.UpperRight), s => { s.useRichText = true; s.spacing = 10; });
        // right aligned: the line offset is letter × (2 − 1) = 2; latin spacing 0
        Assert.Equal(new[] { -2f, -2f }, moves);
    }

    [Fact]
    public void Spacings_beyond_the_limit_are_held_to_it()
    {
        using var world = new UiLuaWorld();
        var spacing = Line(world, "a").node.AddComponent<LetterSpacing>();
        spacing.EnglisSpacing = 1e30f;
        // NaN fails every ordered comparison, so a plain range check would let it through; the
        // expected result is 0, not the limit.
        spacing.spacing = float.NaN;
        Assert.Equal(LetterSpacing.MaxSpacing, spacing.EnglisSpacing);
        Assert.Equal(0, spacing.spacing);
    }

    private static (int unused, int copies) Outline<T>(UiLuaWorld world, Action<T>? configure = null) where T : ModifiedShadow, new()
    {
        var text = Line(world, "ab");
        text.Rebuild();
        var plain = text.meshVertices.Count;
        var effect = text.node.AddComponent<T>();
        effect.effectDistance = new Vector2(2, 2);
        configure?.Invoke(effect);
        text.Rebuild();
        // Gives the copies per glyph with the real one included. The plain text "ab" has 8
        // vertices, hence 2 glyphs or 12 effect vertices, so a mesh of 108 means 9.
        return (0, text.meshVertices.Count / (plain / 4 * 6));
    }

    private static Vector2[] CopyOffsets<T>(UiLuaWorld world, Action<T>? configure = null) where T : ModifiedShadow, new()
    {
        var text = Line(world, "a");
        text.Rebuild();
        var original = text.meshVertices[0].position;
        var effect = text.node.AddComponent<T>();
        effect.effectDistance = new Vector2(2, 2);
        configure?.Invoke(effect);
        text.Rebuild();
        // The real glyph takes one group of six and is not a copy. It comes last, so the first
        // groups are the offsets wanted.
        var copies = text.meshVertices.Count / 6 - 1;
        return Enumerable.Range(0, copies).Select(c =>
        {
            var p = text.meshVertices.Where((_, i) => i % 6 == 0).ElementAt(c).position - original;
            return new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3));
        }).ToArray();
    }

    [Fact]
    public void Outlines_add_their_copies_behind_the_glyphs()
    {
        using var world = new UiLuaWorld();
        // Outline8 gives 8 copies and the glyph. Two half samples each way give a 5 × 5 grid, 24
        // copies and the glyph; the circles give 10 copies and the glyph.
        Assert.Equal(9, Outline<Outline8>(world).copies);
        Assert.Equal(25, Outline<BoxOutline>(world, b => { b.halfSampleCountX = 2; b.halfSampleCountY = 2; }).copies);
        Assert.Equal(11, Outline<CircleOutline>(world).copies);
        // With its sample counts left alone, the box must match Outline8 in the order of the
        // copies as well as their offsets.
        Assert.Equal(CopyOffsets<Outline8>(world), CopyOffsets<BoxOutline>(world));

        var circle = CopyOffsets<CircleOutline>(world);
        // The first copy lies one unit out at 45 degrees, so x and y are each √2 / 2; copy 4 lies
        // at the full distance of 2.
        var r = MathF.Round(MathF.Sqrt(2) / 2, 3);
        Assert.Equal(new Vector2(r, r), circle[0]);
        Assert.Equal(new Vector2(2, 0), circle[4]);
        // the real glyphs are drawn last, on top
        var text = Line(world, "a");
        text.node.AddComponent<Outline8>().effectColor = new Color(0, 0, 0, 1);
        text.Rebuild();
        Assert.NotEqual(new Color32(0, 0, 0, 255), text.meshVertices[^1].color);
    }

    [Fact]
    public void Outline_sample_counts_are_held_to_their_ranges()
    {
        using var world = new UiLuaWorld();
        var node = Line(world, "a").node;
        var box = node.AddComponent<BoxOutline>();
        // The grid grows with both counts: 1000 each way would draw every glyph 2001 × 2001 times,
        // about four million.
        box.halfSampleCountX = 1000;
        box.halfSampleCountY = -3;
        var circle = node.AddComponent<CircleOutline>();
        circle.circleCount = int.MaxValue;
        circle.firstSample = 0;
        circle.sampleIncrement = 0;

        Assert.Equal((BoxOutline.maxHalfSampleCount, 1), (box.halfSampleCountX, box.halfSampleCountY));
        Assert.Equal((CircleOutline.maxCircleCount, 2, 1), (circle.circleCount, circle.firstSample, circle.sampleIncrement));
    }
}
