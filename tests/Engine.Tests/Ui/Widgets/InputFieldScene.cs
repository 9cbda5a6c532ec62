using System.Numerics;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Tests.Ui.Events;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

/// <summary>Input fields as a panel builds them (a background, a text and a placeholder filling it less a padding), and where their glyphs and caret quads lie on screen.</summary>
internal static class InputFieldScene
{
    public const float Padding = 10;

    /// <summary>A field whose background spans (x, y) to (x + width, y + height) in screen pixels.</summary>
    public static InputField AddField(this UiInputScene ui, float x, float y, float width, float height,
        TextAnchor alignment = TextAnchor.MiddleLeft, InputField.ContentType type = InputField.ContentType.Standard) =>
        MakeField(ui.AddImage("Field", x, y, width, height), alignment, type);

    /// <summary>Makes <paramref name="background"/> an input field with its text and placeholder.</summary>
    public static InputField MakeField(Image background, TextAnchor alignment = TextAnchor.MiddleLeft, InputField.ContentType type = InputField.ContentType.Standard)
    {
        var field = background.node.AddComponent<InputField>();
        field.contentType = type;
        field.placeholder = Fill(background.node, "Placeholder", alignment);
        ((Text)field.placeholder).text = "Enter text...";
        field.textComponent = Fill(background.node, "Text", alignment);
        return field;
    }

    private static Text Fill(Node parent, string name, TextAnchor alignment)
    {
        var text = new Node(name, parent).AddComponent<Text>();
        var rt = text.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(Padding, Padding / 2);
        rt.offsetMax = new Vector2(-Padding, -Padding / 2);
        text.alignment = alignment;
        text.fontSize = 20;
        text.color = new Color(0.1f, 0.1f, 0.1f);
        return text;
    }

    /// <summary>The screen rect of the n-th visible character's quad, as the text's mesh has it.</summary>
    public static Rect Glyph(Text text, int visible)
    {
        text.Rebuild();
        var verts = text.cachedTextGenerator.verts;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 4 * visible; i < 4 * visible + 4; i++)
        {
            var p = new Vector2(verts[i].position.X, verts[i].position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return ToScreen(text.rectTransform, Rect.MinMax(min.X, min.Y, max.X, max.Y));
    }

    /// <summary>The caret bar or the selection's highlight quads, on screen.</summary>
    public static Rect[] CaretQuads(InputField field) =>
        field.caretGraphic is { } g ? g.quads.Select(q => ToScreen(g.rectTransform, q)).ToArray() : [];

    private static Rect ToScreen(RectTransform rt, Rect local)
    {
        var m = rt.SyncedLocalToWorld();
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }
}
