using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;

namespace Shell.App.Gallery;

/// <summary>What the widget pages are made of: a canvas of their own, boxes placed from its bottom-left corner, labels.</summary>
internal static class PageKit
{
    public static Canvas Canvas(Node root, string name, string title)
    {
        var canvas = new Node(name, root).AddComponent<Canvas>();
        canvas.node.AddComponent<GraphicRaycaster>();
        Box(canvas.node, "Background", new Vector2(640, 360), new Vector2(1280, 720)).AddComponent<Image>().color = new Color(0.08f, 0.1f, 0.16f);
        Label(canvas.node, title, new Vector2(640, 640), new Vector2(1200, 40), 28, TextAnchor.MiddleCenter);
        return canvas;
    }

    /// <summary>A node whose rect centre sits at <paramref name="at"/> from the parent's bottom-left corner.</summary>
    public static Node Box(Node parent, string name, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return node;
    }

    public static T Label<T>(Node parent, string content, Vector2 at, Vector2 size, int fontSize, TextAnchor alignment) where T : Text, new()
    {
        var text = Box(parent, "Label", at, size).AddComponent<T>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.text = content;
        return text;
    }

    public static Text Label(Node parent, string content, Vector2 at, Vector2 size, int fontSize, TextAnchor alignment) =>
        Label<Text>(parent, content, at, size, fontSize, alignment);
}
