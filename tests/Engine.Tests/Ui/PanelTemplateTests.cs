/*
 * Builds one large panel holding many kinds of interface element and widget, sends it through JSON
 * and back, and checks that the copy matches. BuildPanel makes the original, Frame lets layout and
 * meshes settle, RoundTrip writes and rebuilds it, and Pairs walks both trees side by side. One
 * test reads settings and references back by path, another compares rects and vertices, and a
 * third feeds small hand-written templates through Written. The expected values in the tests
 * repeat the literals in BuildPanel, so the two must change together. The shared xUnit collection
 * keeps these tests from running in parallel with others that use the engine.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui;

/// <summary>
/// A panel of every kind of interface element and widget, written as JSON and built again, must come back
/// with the same settings, the same rects and the same meshes.
/// </summary>
[Collection(EngineWorld.Name)]
public sealed class PanelTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world, texture and sprite are
    /// fresh every time and Dispose ends them after each test.
    /// </summary>
    private readonly UiWorld _ui = new();
    private readonly Texture2D _texture = new(32, 32);
    private readonly Sprite _frame;

    public PanelTemplateTests()
    {
        // The sprite covers the whole texture and has four different, non-zero borders. A sliced
        // image needs borders to have separate corner, edge and centre quads, and unequal ones
        // would show two sides being swapped.
        _frame = new Sprite(_texture, new Rect(0, 0, 32, 32), new Vector2(0.5f), new Vector4(4, 6, 8, 10), "frame");
        // These two strings stand for the assets in the written JSON, and Resolve matches the same
        // strings when the panel is rebuilt. Changing one here without changing it there makes the
        // lookup give null.
        AssetReferences.Remember(_texture, "ui/skin");
        AssetReferences.Remember(_frame, "ui/skin:frame");
    }

    public void Dispose()
    {
        _texture.Destroy();
        _ui.Dispose();
    }

    /// <summary>
    /// Turns an asset path from the template back into this test's own objects, so the copy can be
    /// compared by reference. The requested type must fit as well as the path: "ui/skin" asked for
    /// as a Sprite gives null, as does an unknown path.
    /// </summary>
    private object? Resolve(string path, Type type) => path switch
    {
        "ui/skin" when type.IsInstanceOfType(_texture) => _texture,
        "ui/skin:frame" when type.IsInstanceOfType(_frame) => _frame,
        _ => null,
    };

    /// <summary>
    /// Creates a node with a RectTransform under the parent. A missing anchorMax follows anchorMin,
    /// so giving one anchor pins the rect to a point, and giving neither pins it to the parent's
    /// centre. The size is a sizeDelta: it is the real size only when the anchors coincide, and
    /// otherwise is added to the span between them.
    /// </summary>
    private static RectTransform Rect(string name, Node parent, Vector2 size, Vector2 position = default, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Makes a centred text node at font size 18, the size the settings test expects for the title.
    /// </summary>
    private static Text Label(string name, Node parent, string text, Vector2 size)
    {
        var label = Rect(name, parent, size).node.AddComponent<Text>();
        label.text = text;
        label.fontSize = 18;
        return label;
    }

    /// <summary>
    /// Builds the original under the test canvas and returns its root. Names matter because the
    /// tests find nodes by path, such as "Toggles/First/Check", and the order of children matters
    /// because Pairs matches them by index.
    /// </summary>
    private Node BuildPanel()
    {
        // The anchors span the whole canvas, so the negative size shrinks the panel: on a 1280 by
        // 720 canvas it is 1280 - 40 = 1240 wide and 720 - 60 = 660 high.
        var panel = Rect("Panel", _ui.canvas.node, new Vector2(-40, -60), new Vector2(10, -5), Vector2.Zero, Vector2.One, new Vector2(0, 1)).node;
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.8f;
        group.ignoreParentGroups = true;
        var sub = panel.AddComponent<Canvas>();
        (sub.overrideSorting, sub.sortingOrder) = (true, 5);
        panel.AddComponent<RectMask>();
        var back = panel.AddComponent<Image>();
        (back.sprite, back.type, back.fillCenter, back.color) = (_frame, Image.Type.Sliced, false, new Color(0.2f, 0.3f, 0.4f, 0.9f));

        // Without the tags 13 characters are visible, "Hello", "red" and "world", which gives the
        // text itself 52 vertices. The layout test uses that number to see whether the effects
        // below added copies.
        var title = Label("Title", panel, "Hello <color=#ff0000>red</color> world", new Vector2(300, 40));
        (title.fontStyle, title.alignment, title.lineSpacing) = (FontStyle.Bold, TextAnchor.MiddleCenter, 1.25f);
        (title.horizontalOverflow, title.verticalOverflow, title.raycastTarget) = (HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false);
        var shadow = title.node.AddComponent<Shadow>();
        (shadow.effectColor, shadow.effectDistance, shadow.useGraphicAlpha) = (new Color(0, 0, 1, 0.25f), new Vector2(2, -3), false);
        title.node.AddComponent<Outline>().effectDistance = new Vector2(1, 1);

        // With rich text off the tags are ordinary characters to draw, so losing this setting
        // would change the mesh as well as the property.
        var plain = Label("Plain", panel, "no <b>tags</b> here", new Vector2(80, 60));
        (plain.supportRichText, plain.fontStyle) = (false, FontStyle.Italic);

        var picture = Rect("Picture", panel, new Vector2(64, 48), new Vector2(-100, 40)).node.AddComponent<RawImage>();
        (picture.texture, picture.uvRect, picture.color) = (_texture, new Rect(0.25f, 0, 0.5f, 1), new Color(1, 0.5f, 0.5f));

        var row = Rect("Row", panel, new Vector2(10, 30), new Vector2(0, 100)).node;
        var h = row.AddComponent<HorizontalLayoutGroup>();
        (h.spacing, h.padding, h.childAlignment) = (4, new RectOffset(1, 2, 3, 4), TextAnchor.MiddleRight);
        (h.childForceExpandWidth, h.childControlHeight) = (false, false);
        // The fitter takes the row's width from its children, so the width of 10 given above does
        // not last past the first layout. The copy has to reach the same width through its own
        // layout components.
        var rowFit = row.AddComponent<ContentSizeFitter>();
        rowFit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The cells start with equal rects and differ only in preferred width, so a lost
        // LayoutElement value would show in the compared rects.
        foreach (var (name, width) in new[] { ("A", 40f), ("B", 60f) })
        {
            var cell = Rect(name, row, new Vector2(10, 10)).node;
            cell.AddComponent<Image>();
            var e = cell.AddComponent<LayoutElement>();
            (e.preferredWidth, e.minHeight, e.flexibleWidth, e.layoutPriority) = (width, 12, 1, 2);
        }
        // This child stays out of the row's layout and keeps the rect given here, which tests that
        // the exemption survives the round trip.
        var ignored = Rect("Ignored", row, new Vector2(5, 5), new Vector2(3, 3)).node;
        ignored.AddComponent<LayoutElement>().ignoreLayout = true;

        var column = Rect("Column", panel, new Vector2(50, 120), new Vector2(200, 0)).node;
        var v = column.AddComponent<VerticalLayoutGroup>();
        (v.spacing, v.childForceExpandHeight, v.childControlWidth) = (2, false, false);
        for (var i = 0; i < 2; i++)
        {
            var cell = Rect($"Cell {i}", column, new Vector2(20, 20)).node;
            cell.AddComponent<Image>();
            // The preferred heights are 25 for the first cell and 30 for the second.
            cell.AddComponent<LayoutElement>().preferredHeight = 25 + i * 5;
        }

        var grid = Rect("Grid", panel, new Vector2(120, 80), new Vector2(-200, -100)).node.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.spacing, grid.startCorner, grid.startAxis) = (new Vector2(30, 20), new Vector2(2, 3), GridLayoutGroup.Corner.LowerRight, Axis.Vertical);
        (grid.constraint, grid.constraintCount) = (GridLayoutGroup.Constraint.FixedColumnCount, 3);
        // The grid sizes its tiles to 30 by 20, replacing the 1 by 1 given here. Four tiles in
        // three columns leave the grid partly filled, so the start corner and axis affect where
        // they land.
        for (var i = 0; i < 4; i++) Rect($"Tile {i}", grid.node, new Vector2(1, 1)).node.AddComponent<Image>();

        var button = Rect("Button", panel, new Vector2(120, 30), new Vector2(0, -150)).node;
        button.AddComponent<Image>().sprite = _frame;
        var b = button.AddComponent<Button>();
        // Only the highlighted colour departs from the default block. The button is then disabled,
        // so its image takes the disabled tint before the panel is written, and the test checks
        // that the copy is not tinted twice.
        b.colors = ColorBlock.defaultColorBlock with { highlightedColor = new Color(1, 1, 0) };
        b.interactable = false;
        Label("Text", button, "Press", new Vector2(100, 24));

        var toggles = Rect("Toggles", panel, new Vector2(200, 30), new Vector2(0, -200)).node;
        var toggleGroup = toggles.AddComponent<ToggleGroup>();
        toggleGroup.allowSwitchOff = true;
        // Each toggle gets its check graphic and its group before isOn is written, so the switch
        // happens with both in place. Only the first is on, and the group must list the two in
        // this order.
        foreach (var (name, on, x) in new[] { ("First", true, -50f), ("Second", false, 50f) })
        {
            var box = Rect(name, toggles, new Vector2(30, 30), new Vector2(x, 0)).node;
            box.AddComponent<Image>();
            var t = box.AddComponent<Toggle>();
            t.graphic = Rect("Check", box, new Vector2(20, 20)).node.AddComponent<Image>();
            t.group = toggleGroup;
            t.isOn = on;
        }

        var sliderNode = Rect("Slider", panel, new Vector2(20, 160), new Vector2(300, 0)).node;
        sliderNode.AddComponent<Image>();
        // Zero size with anchors from corner to corner makes the fill area exactly as large as the
        // slider, and the fill's anchors are then measured against that area.
        var fillArea = Rect("Fill Area", sliderNode, Vector2.Zero, default, Vector2.Zero, Vector2.One).node;
        var fill = Rect("Fill", fillArea, Vector2.Zero);
        fill.node.AddComponent<Image>();
        var handle = Rect("Handle", sliderNode, new Vector2(20, 20));
        handle.node.AddComponent<Image>();
        var slider = sliderNode.AddComponent<Slider>();
        (slider.fillRect, slider.handleRect) = (fill, handle);
        (slider.direction, slider.minValue, slider.maxValue, slider.wholeNumbers) = (Slider.Direction.BottomToTop, 2, 12, true);
        // The value is written after the range and the whole-number rule, so it is rounded to 7.
        // That lies (7 - 2) / (12 - 2) = 0.5 of the way along, which is the fill's upper anchor
        // expected in the layout test.
        slider.value = 7.4f;

        var scrollNode = Rect("Scroll", panel, new Vector2(150, 100), new Vector2(-300, 100)).node;
        scrollNode.AddComponent<Image>();
        var viewport = Rect("Viewport", scrollNode, Vector2.Zero, default, Vector2.Zero, Vector2.One);
        viewport.node.AddComponent<RectMask>();
        viewport.node.AddComponent<Image>();
        // The content is as wide as the viewport and hangs from its top edge, with the pivot there
        // too, so it grows downwards. The fitter replaces the height of 300 with the one its lines
        // ask for.
        var content = Rect("Content", viewport.node, new Vector2(0, 300), default, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        content.node.AddComponent<VerticalLayoutGroup>();
        content.node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Label($"Line {i}", content.node, $"Line {i}", new Vector2(100, 30)).node.AddComponent<LayoutElement>().preferredHeight = 30;
        var scroll = scrollNode.AddComponent<ScrollRect>();
        (scroll.content, scroll.viewport, scroll.horizontal, scroll.movementType) = (content, viewport, false, ScrollRect.MovementType.Clamped);
        (scroll.elasticity, scroll.inertia, scroll.decelerationRate, scroll.scrollSensitivity) = (0.3f, false, 0.5f, 20);

        var inputNode = Rect("Input", panel, new Vector2(160, 30), new Vector2(0, 200)).node;
        inputNode.AddComponent<Image>();
        var input = inputNode.AddComponent<InputField>();
        // The text component and the limits are set before the text. "12345" is a whole number of
        // exactly five characters, so it passes both the content type and the limit unchanged, and
        // the test expects it in the label too.
        input.textComponent = Label("Text", inputNode, "", new Vector2(150, 26));
        input.placeholder = Label("Placeholder", inputNode, "Enter a number", new Vector2(150, 26));
        (input.contentType, input.characterLimit, input.caretColor, input.caretBlinkRate) = (InputField.ContentType.IntegerNumber, 5, new Color(1, 0, 0), 0.5f);
        input.text = "12345";

        var boxNode = Rect("Dropdown", panel, new Vector2(160, 30), new Vector2(300, 200)).node;
        boxNode.AddComponent<Image>();
        var dropdown = boxNode.AddComponent<Dropdown>();
        dropdown.captionText = Label("Label", boxNode, "", new Vector2(150, 26));
        // The template is the pattern for the list: an item with a toggle, a checkmark and a
        // label. It is linked to the dropdown first and then switched off, and the copy must keep
        // both the links and the inactive state.
        var template = Rect("Template", boxNode, new Vector2(0, 150), new Vector2(0, -2), Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1));
        template.node.AddComponent<Image>();
        var item = Rect("Item", template.node, new Vector2(0, 30), default, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        item.node.AddComponent<Image>();
        item.node.AddComponent<Toggle>().graphic = Rect("Item Checkmark", item.node, new Vector2(20, 20)).node.AddComponent<Image>();
        dropdown.itemText = Label("Item Label", item.node, "", new Vector2(150, 26));
        dropdown.template = template;
        template.node.SetActive(false);
        // The options cover a text with a sprite, one without, and one added as a plain string.
        dropdown.AddOptions([new Dropdown.OptionData("Apple", _frame), new Dropdown.OptionData("Pear")]);
        dropdown.AddOptions(["Plum"]);
        // Index 2 exists only once all three options are in, so the value comes last. It selects
        // "Plum", which the caption must show in the copy as well.
        dropdown.value = 2;
        return panel;
    }

    /// <summary>
    /// Runs one engine step and then forces the canvases up to date. Call it after building a tree
    /// and before reading rects, meshes or tints from it, since those depend on layout and drawing
    /// work that building alone does not finish.
    /// </summary>
    private void Frame()
    {
        _ui.driver.Step();
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>
    /// Goes through the JSON text and not just the template object, so only what was really written
    /// can reach the copy. The copy is placed under the same canvas as the original, which gives
    /// its anchors the same parent size to work from.
    /// </summary>
    private Node RoundTrip(Node original)
    {
        var json = NodeTemplate.FromNode(original).ToJson();
        return NodeTemplate.Parse(json, "panel.json", Resolve).Instantiate(_ui.canvas.node);
    }

    /// <summary>
    /// Yields the two roots and then their descendants, depth first, matched by child index. As an
    /// iterator it checks child counts only while it is being enumerated, and a parent is handed
    /// out before its children are counted, so a parent's own difference is reported first.
    /// </summary>
    private static IEnumerable<(Node a, Node b)> Pairs(Node a, Node b)
    {
        yield return (a, b);
        Assert.Equal(a.childCount, b.childCount);
        for (var i = 0; i < a.childCount; i++)
            foreach (var pair in Pairs(a.GetChild(i), b.GetChild(i))) yield return pair;
    }

    [Fact]
    public void A_panel_written_as_json_and_built_again_keeps_its_settings()
    {
        var original = BuildPanel();
        // The original settles before it is written, so the template holds values that layout and
        // widgets have already changed, and the copy must not apply them a second time.
        Frame();
        var copy = RoundTrip(original);
        Frame();

        var t = copy.FindChild("Title")!.GetComponent<Text>()!;
        Assert.Equal(("Hello <color=#ff0000>red</color> world", 18, FontStyle.Bold, TextAnchor.MiddleCenter, 1.25f), (t.text, t.fontSize, t.fontStyle, t.alignment, t.lineSpacing));
        Assert.Equal((HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false, true), (t.horizontalOverflow, t.verticalOverflow, t.raycastTarget, t.supportRichText));
        Assert.False(copy.FindChild("Plain")!.GetComponent<Text>()!.supportRichText);
        var s = copy.FindChild("Title")!.GetComponent<Shadow>()!;
        Assert.Equal((new Color(0, 0, 1, 0.25f), new Vector2(2, -3), false), (s.effectColor, s.effectDistance, s.useGraphicAlpha));

        var back = copy.GetComponent<Image>()!;
        Assert.Equal((_frame, Image.Type.Sliced, false, new Color(0.2f, 0.3f, 0.4f, 0.9f)), (back.sprite, back.type, back.fillCenter, back.color));
        Assert.Equal((0.8f, true), (copy.GetComponent<CanvasGroup>()!.alpha, copy.GetComponent<CanvasGroup>()!.ignoreParentGroups));
        Assert.Equal((true, 5), (copy.GetComponent<Canvas>()!.overrideSorting, copy.GetComponent<Canvas>()!.sortingOrder));
        var raw = copy.FindChild("Picture")!.GetComponent<RawImage>()!;
        Assert.Equal((_texture, new Rect(0.25f, 0, 0.5f, 1)), (raw.texture, raw.uvRect));

        var grid = copy.FindChild("Grid")!.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(30, 20), GridLayoutGroup.Corner.LowerRight, 3), (grid.cellSize, grid.startCorner, grid.constraintCount));
        var h = copy.FindChild("Row")!.GetComponent<HorizontalLayoutGroup>()!;
        Assert.Equal((4f, new RectOffset(1, 2, 3, 4), TextAnchor.MiddleRight, false), (h.spacing, h.padding, h.childAlignment, h.childForceExpandWidth));
        // A missing LayoutElement yields the default tuple of zeros, so the comparison fails with
        // readable values instead of a null exception.
        Assert.Equal((40f, 12f, 2), copy.FindChild("Row/A")!.GetComponent<LayoutElement>() is { } e ? (e.preferredWidth, e.minHeight, e.layoutPriority) : default);

        var button = copy.FindChild("Button")!.GetComponent<Button>()!;
        Assert.Equal((false, new Color(1, 1, 0)), (button.interactable, button.colors.highlightedColor));
        // Shown disabled once, not tinted a second time on top of the original's tint.
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, button.targetGraphic!.color);
        var first = copy.FindChild("Toggles/First")!.GetComponent<Toggle>()!;
        var second = copy.FindChild("Toggles/Second")!.GetComponent<Toggle>()!;
        var group = copy.FindChild("Toggles")!.GetComponent<ToggleGroup>()!;
        // The expected group is the one found inside the copy. A reference still pointing at the
        // original's group would have equal settings but fail here. The Assert.Same checks below
        // guard the other links between nodes in the same way.
        Assert.Equal((true, false, group, group), (first.isOn, second.isOn, first.group, second.group));
        Assert.Equal([first, second], group.toggles);
        Assert.Same(copy.FindChild("Toggles/First/Check")!.GetComponent<Image>(), first.graphic);

        var slider = copy.FindChild("Slider")!.GetComponent<Slider>()!;
        Assert.Equal((2f, 12f, true, Slider.Direction.BottomToTop, 7f), (slider.minValue, slider.maxValue, slider.wholeNumbers, slider.direction, slider.value));
        Assert.Same(copy.FindChild("Slider/Fill Area/Fill")!.transform, slider.fillRect);
        Assert.Same(copy.FindChild("Slider/Handle")!.transform, slider.handleRect);

        var scroll = copy.FindChild("Scroll")!.GetComponent<ScrollRect>()!;
        Assert.Same(copy.FindChild("Scroll/Viewport/Content")!.transform, scroll.content);
        Assert.Equal((false, ScrollRect.MovementType.Clamped, 0.3f, false, 20f), (scroll.horizontal, scroll.movementType, scroll.elasticity, scroll.inertia, scroll.scrollSensitivity));

        var input = copy.FindChild("Input")!.GetComponent<InputField>()!;
        Assert.Equal(("12345", InputField.ContentType.IntegerNumber, 5, "12345"), (input.text, input.contentType, input.characterLimit, input.textComponent!.text));
        Assert.Same(copy.FindChild("Input/Placeholder")!.GetComponent<Text>(), input.placeholder);

        var dropdown = copy.FindChild("Dropdown")!.GetComponent<Dropdown>()!;
        Assert.Equal(["Apple", "Pear", "Plum"], dropdown.options.Select(o => o.text));
        // The option without a sprite must come back with none, not with its neighbour's.
        Assert.Equal((_frame, null), (dropdown.options[0].image, dropdown.options[1].image));
        Assert.Equal((2, "Plum"), (dropdown.value, dropdown.captionText!.text));
        Assert.Same(copy.FindChild("Dropdown/Template")!.transform, dropdown.template);
        Assert.Same(copy.FindChild("Dropdown/Template/Item/Item Label")!.GetComponent<Text>(), dropdown.itemText);
        Assert.False(copy.FindChild("Dropdown/Template")!.activeSelf);

        // Written again, the copy gives the same template: nothing was lost or changed on the way.
        copy.name = original.name;
        // The root's name is part of the JSON, so it was made equal first and any remaining
        // difference is a real one. This also covers settings that have no assertion of their own
        // above.
        Assert.Equal(NodeTemplate.FromNode(original).ToJson(), NodeTemplate.FromNode(copy).ToJson());
    }

    [Fact]
    public void A_panel_built_again_lays_out_and_draws_as_the_original()
    {
        var original = BuildPanel();
        Frame();
        var copy = RoundTrip(original);
        Frame();

        // Two empty meshes compare as equal, so the number of graphics that really drew is counted
        // and checked after the loop.
        var drawn = 0;
        foreach (var (a, b) in Pairs(original, copy))
        {
            var (ra, rb) = ((RectTransform)a.transform, (RectTransform)b.transform);
            // The comparison is exact, without a tolerance: the same inputs must lead to the same
            // floating-point results. It also covers inactive nodes, such as those in the dropdown
            // template, which the graphic checks below skip.
            Assert.True((ra.rect, ra.anchoredPosition, ra.localPosition) == (rb.rect, rb.anchoredPosition, rb.localPosition),
                $"{a.name}: {(ra.rect, ra.anchoredPosition)} became {(rb.rect, rb.anchoredPosition)}");
            if (a.GetComponent<Graphic>() is not { } ga || !ga.isActiveAndEnabled) continue;
            var gb = b.GetComponent<Graphic>()!;
            Assert.True(gb.isActiveAndEnabled, a.name);
            // Comparing the counts first makes a difference in length fail with two numbers
            // instead of a long list of vertices.
            Assert.Equal(ga.meshVertices.Count, gb.meshVertices.Count);
            Assert.Equal(ga.meshVertices, gb.meshVertices);
            if (ga.meshVertices.Count > 0) drawn++;
        }
        // BuildPanel adds 33 graphics outside the inactive dropdown template, so the limit leaves
        // room for some that are empty, yet fails if drawing as a whole stopped.
        Assert.True(drawn > 20, $"only {drawn} graphics drew");

        // The title's effects were kept: its mesh holds copies beyond its own four vertices per visible character.
        Assert.True(copy.FindChild("Title")!.GetComponent<Text>()!.meshVertices.Count > 4 * "Helloredworld".Length * 2);
        // A sliced sprite without its centre: eight quads.
        Assert.Equal(32, copy.GetComponent<Image>()!.meshVertices.Count);
        // The slider's fill reaches the value, half way up.
        Assert.Equal(0.5f, copy.FindChild("Slider/Fill Area/Fill")!.GetComponent<RectTransform>()!.anchorMax.Y);
    }
    /// <summary>
    /// Builds a node without a parent from a minimal template, placing the given JSON object as the
    /// InputField's fields. No resolver is passed, so the fields must not name assets. The name
    /// "field.json" is what error messages report as the source.
    /// </summary>
    private static Node Written(string fields) => NodeTemplate.Parse($$"""
        {"name": "Field", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "InputField", "fields": {{fields}}}]}
        """, "field.json").Instantiate();

    [Fact]
    public void A_hand_written_widget_keeps_the_defaults_it_does_not_name_and_takes_characters_as_strings()
    {
        // Only the pressed colour is named inside the colour block. The rest of the block must
        // keep its defaults, so a nested value is laid over the default block and does not replace
        // it with zeros.
        var field = Written("""{"colors": {"pressedColor": [1, 0, 0, 1]}, "asteriskChar": "#"}""").GetComponent<InputField>()!;
        Assert.Equal(ColorBlock.defaultColorBlock with { pressedColor = new Color(1, 0, 0) }, field.colors);
        Assert.Equal('#', field.asteriskChar);
        // A character may also be written as its number: 120 is the code of 'x'.
        Assert.Equal('x', Written("""{"asteriskChar": 120}""").GetComponent<InputField>()!.asteriskChar);

        // Two characters do not fit in a char. Parsing or building must fail with the source name
        // and the reason, not quietly take the first one.
        var e = Assert.Throws<TemplateException>(() => Written("""{"asteriskChar": "##"}"""));
        Assert.Contains("field.json", e.Message);
        Assert.Contains("expected one character", e.Message);
    }
}
