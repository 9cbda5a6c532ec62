/*
 * Builds UI controls out of nodes and components and returns the component that the caller wires
 * up. Fixed-size parts come from Box, and Label puts text on such a box; the larger builders stack
 * images and labels on these and connect them to the control component. No state is kept besides
 * the shared colours, but the order of calls still matters, because later siblings lie over
 * earlier ones. Labels, tick marks and the slider's fill and handle ignore raycasts, so that a
 * click on them reaches the control beneath.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Shell.App.Viewer;

/// <summary>Small builders of the viewer's controls; positions are rect centres from the parent's bottom-left corner.</summary>
internal static class ViewerControls
{
    private static readonly Color Back = new(0.22f, 0.24f, 0.3f), Accent = new(0.35f, 0.5f, 0.8f), Check = new(0.4f, 0.95f, 0.5f);

    /// <summary>
    /// Both anchors sit on one point, so sizeDelta is the rect's real size and the position is the
    /// offset from that point to the rect's pivot. Without an anchor the point is the parent's
    /// bottom-left corner; a part centred in its parent takes the anchor (0.5, 0.5) and a zero
    /// offset.
    /// </summary>
    public static Node Box(Node parent, string name, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return node;
    }

    public static Text Label(Node parent, string name, string content, Vector2 at, Vector2 size, int fontSize = 16,
        TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? anchor = null)
    {
        var text = Box(parent, name, at, size, anchor).AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }

    public static Button Button(Node parent, string name, string caption, Vector2 at)
    {
        var image = Box(parent, name, at, new Vector2(118, 30)).AddComponent<Image>();
        image.color = Accent;
        Label(image.node, "Label", caption, Vector2.Zero, new Vector2(118, 30), 15, TextAnchor.MiddleCenter, new Vector2(0.5f));
        return image.node.AddComponent<Button>();
    }

    /// <summary>
    /// The position is the centre of the 150 by 28 row. Measured from the row's left edge, the box
    /// covers 2 to 26 and the caption 37 to 147.
    /// </summary>
    public static Toggle Toggle(Node parent, string name, string caption, Vector2 at)
    {
        var row = Box(parent, name, at, new Vector2(150, 28));
        var back = Box(row, "Box", new Vector2(14, 14), new Vector2(24, 24)).AddComponent<Image>();
        back.color = Back;
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        var mark = Box(back.node, "Check", Vector2.Zero, new Vector2(14, 14), new Vector2(0.5f)).AddComponent<Image>();
        mark.color = Check;
        mark.raycastTarget = false;
        toggle.graphic = mark;
        toggle.isOn = false;
        // The row's own rect takes the clicks, caption included.
        row.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        Label(row, "Label", caption, new Vector2(92, 14), new Vector2(110, 28), 15);
        return toggle;
    }

    /// <summary>
    /// The position is neither the caption's centre nor the box's: with x = 170 the caption covers
    /// 35 to 115 and the box 125 to 275. Dropdown uses the same offsets, so both kinds line up in
    /// one column.
    /// </summary>
    public static InputField Field(Node parent, string name, string caption, Vector2 at)
    {
        Label(parent, name + " Label", caption, at - new Vector2(95, 0), new Vector2(80, 30), 15);
        var back = Box(parent, name, at + new Vector2(30, 0), new Vector2(150, 30)).AddComponent<Image>();
        back.color = new Color(0.9f, 0.9f, 0.92f);
        var field = back.node.AddComponent<InputField>();
        var text = Label(back.node, "Text", "", Vector2.Zero, new Vector2(138, 30), 16, TextAnchor.MiddleLeft, new Vector2(0.5f));
        text.color = new Color(0.1f, 0.1f, 0.15f);
        field.textComponent = text;
        field.contentType = InputField.ContentType.IntegerNumber;
        // Five characters keep the number at 99999 or below. The field starts out empty, so its
        // text is not yet a number.
        field.characterLimit = 5;
        return field;
    }

    /// <summary>
    /// The position is the centre of the track alone, with the caption to its left: for x = 1120
    /// the caption covers 925 to 1015 and the track 1020 to 1220.
    /// </summary>
    public static Slider Slider(Node parent, string name, string caption, Vector2 at, float max, float value)
    {
        Label(parent, name + " Label", caption, at - new Vector2(150, 0), new Vector2(90, 24), 15);
        var back = Box(parent, name, at, new Vector2(200, 14)).AddComponent<Image>();
        back.color = Back;
        var slider = back.node.AddComponent<Slider>();
        var fill = Box(back.node, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Accent;
        fillImage.raycastTarget = false;
        var handle = Box(back.node, "Handle", Vector2.Zero, new Vector2(12, 22), new Vector2(0.5f)).AddComponent<Image>();
        handle.raycastTarget = false;
        slider.fillRect = (RectTransform)fill.transform;
        slider.handleRect = handle.rectTransform;
        slider.wholeNumbers = true;
        slider.minValue = 0;
        slider.maxValue = max;
        // Set after the range, so that the starting value meets the final limits, and without
        // notifying listeners.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down whose list opens downwards, with room for <paramref name="rows"/> items.</summary>
    public static Dropdown Dropdown(Node parent, string name, string caption, Vector2 at, int rows)
    {
        Label(parent, name + " Label", caption, at - new Vector2(95, 0), new Vector2(80, 30), 15);
        var back = Box(parent, name, at + new Vector2(30, 0), new Vector2(150, 30)).AddComponent<Image>();
        back.color = Back;
        var dropdown = back.node.AddComponent<Dropdown>();
        dropdown.captionText = Label(back.node, "Caption", "", Vector2.Zero, new Vector2(140, 30), 16, TextAnchor.MiddleCenter, new Vector2(0.5f));

        // The list is anchored along the bottom edge of the box with its pivot at its own top, so
        // it takes the box's width and grows downwards, starting 2 units below.
        var template = new Node("Template", back.node).AddComponent<RectTransform>();
        template.anchorMin = Vector2.Zero;
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        // The 26 must stay equal to the item height set below, or the rows no longer fill the list
        // evenly: 8 rows give 208, 3 rows give 78.
        template.sizeDelta = new Vector2(0, 26 * rows);
        template.anchoredPosition = new Vector2(0, -2);
        template.node.AddComponent<Image>().color = new Color(0.16f, 0.17f, 0.22f);
        var item = new Node("Item", template.node).AddComponent<RectTransform>();
        item.anchorMin = new Vector2(0, 1);
        item.anchorMax = Vector2.One;
        item.pivot = new Vector2(0.5f, 1);
        item.sizeDelta = new Vector2(0, 26);
        item.anchoredPosition = Vector2.Zero;
        item.node.AddComponent<Image>().color = new Color(0.26f, 0.27f, 0.33f);
        var toggle = item.node.AddComponent<Toggle>();
        // Measured from the centre of the 150 wide item, the mark covers -66 to -58 and the label
        // starts at -55, so they do not touch.
        var mark = Box(item.node, "Item Checkmark", new Vector2(-62, 0), new Vector2(8, 8), new Vector2(0.5f)).AddComponent<Image>();
        mark.color = Check;
        mark.raycastTarget = false;
        toggle.graphic = mark;
        dropdown.itemText = Label(item.node, "Item Label", "", Vector2.Zero, new Vector2(110, 26), 15, TextAnchor.MiddleCenter, new Vector2(0.5f));
        dropdown.template = template;
        // Switched off once it is fully built, so that the closed drop-down shows no list.
        template.node.SetActive(false);
        return dropdown;
    }
}
