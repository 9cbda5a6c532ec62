/*
 * Lays out samples of text effects in rows: gradients on top, outlines in the middle, letter
 * spacing below. Each sample is a plain label or image whose node then receives one effect
 * component, so the effect works on the graphic beside it. Two helpers fix the size and alignment
 * of the labels, and settings left unassigned keep the component's defaults.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Shell.Ui;
using UiEffect;

namespace Shell.App.Gallery;

/// <summary>Gradients on text and a bar, the three outlines, and letter spacing of Latin, CJK and digits.</summary>
public static class TextEffectsPage
{
    public static Canvas Build(Node root)
    {
        var canvas = PageKit.Canvas(root, "TextEffectsPage", "GradientColor · Outline8 · BoxOutline · CircleOutline · LetterSpacing");
        var c = canvas.node;

        var vertical = Big(c, "Gradient", new Vector2(330, 520));
        var g = vertical.node.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Vertical;
        g.colorTop = new Color(1, 0.95f, 0.4f);
        g.colorBottom = new Color(0.95f, 0.25f, 0.2f);
        // Only the text sets a direction and colours; the bar shows the component's default
        // gradient on an image.
        var bar = PageKit.Box(c, "GradientBar", new Vector2(930, 520), new Vector2(500, 80)).AddComponent<Image>();
        bar.node.AddComponent<GradientColor>();

        Big(c, "Outline8", new Vector2(220, 360)).node.AddComponent<Outline8>().effectColor = new Color(0.1f, 0.3f, 0.9f);
        var box = Big(c, "Box", new Vector2(640, 360)).node.AddComponent<BoxOutline>();
        box.effectColor = new Color(0.9f, 0.2f, 0.6f);
        box.effectDistance = new Vector2(3, 3);
        box.halfSampleCountX = box.halfSampleCountY = 2;
        var circle = Big(c, "Circle", new Vector2(1060, 360)).node.AddComponent<CircleOutline>();
        circle.effectColor = new Color(0.1f, 0.7f, 0.3f);
        circle.effectDistance = new Vector2(3, 3);

        // The three spacings differ so that a mix-up between Latin, Chinese and other characters
        // would be visible.
        Spaced(c, "Tiếng Việt 中文 12345", new Vector2(640, 210), s => { s.EnglisSpacing = 20; s.ChineseSpacing = 40; s.spacing = 30; });
        Spaced(c, "<b>đậm</b> <color=#ff8080>màu</color> bỏ qua thẻ", new Vector2(640, 120), s => { s.EnglisSpacing = 15; s.useRichText = true; });
        return canvas;
    }

    /// <summary>
    /// At 420 wide, the outline samples centred at 220, 640 and 1060 sit edge to edge, from x = 10
    /// to 1270.
    /// </summary>
    private static Text Big(Node parent, string content, Vector2 at) =>
        PageKit.Label(parent, content, at, new Vector2(420, 90), 60, TextAnchor.MiddleCenter);

    /// <summary>
    /// The component is attached before configure runs, so the callback sets the live instance.
    /// Left alignment starts the text at the box's left edge, x = 140.
    /// </summary>
    private static void Spaced(Node parent, string content, Vector2 at, Action<LetterSpacing> configure)
    {
        var text = PageKit.Label(parent, content, at, new Vector2(1000, 60), 32, TextAnchor.MiddleLeft);
        configure(text.node.AddComponent<LetterSpacing>());
    }
}
