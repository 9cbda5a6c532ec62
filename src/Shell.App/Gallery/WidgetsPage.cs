/*
 * Builds a page of four widgets: an accordion on the left, and an image, a shortened line and a
 * changing text on the right. The accordion nests one tab group inside another: the outer group
 * repeats a whole tab, and each tab carries its own inner group of rows. A click on a tab's head
 * reaches the inner group of that same tab.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Ui;
using Shell.Ui;

namespace Shell.App.Gallery;

/// <summary>The accordion, a sprite sheet stepping its frames, a squeezed line and a cycling text.</summary>
public static class WidgetsPage
{
    public static Canvas Build(Node root)
    {
        var canvas = PageKit.Canvas(root, "WidgetsPage", "UIScaleTabGroup · UIRawImage · UITextBestFit · UITextGif");
        var c = canvas.node;
        Accordion(c);

        var sheet = PageKit.Box(c, "Sheet", new Vector2(760, 420), new Vector2(160, 160)).AddComponent<UIRawImage>();
        sheet.texture = GalleryTextures.Quadrants();
        sheet.ShiftUV(1, 2, 0.5f, -1);

        // The pivot moves to the left edge after placement, and since the anchored position places
        // the pivot, the text starts at x = 1000 instead of 550.
        var squeezed = PageKit.Label(c, "Một dòng rất dài bị ép vào mười ký tự", new Vector2(1000, 250), new Vector2(900, 40), 20, TextAnchor.MiddleLeft);
        ((RectTransform)squeezed.transform).pivot = new Vector2(0, 0.5f);
        squeezed.horizontalOverflow = HorizontalWrapMode.Overflow;
        squeezed.node.AddComponent<UITextBestFit>().charecterLimit = 10;

        var cycling = PageKit.Box(c, "Cycling", new Vector2(1000, 150), new Vector2(300, 40)).AddComponent<UITextGif>();
        cycling.texts = ["Đang tải.", "Đang tải..", "Đang tải..."];
        cycling.interval = 0.4f;
        cycling.text.fontSize = 24;
        return canvas;
    }

    private static void Accordion(Node c)
    {
        // Height starts at zero with the pivot on the top edge, so added height extends downwards
        // and the top stays put.
        var root = PageKit.Box(c, "Accordion", new Vector2(260, 560), new Vector2(360, 0), new Vector2(0.5f, 1));
        var tab = PageKit.Box(root, "Tab", Vector2.Zero, new Vector2(360, 44), new Vector2(0.5f, 1));
        var head = PageKit.Box(tab, "Head", new Vector2(180, 22), new Vector2(360, 42));
        head.AddComponent<Image>().color = new Color(0.25f, 0.35f, 0.55f);
        var rows = PageKit.Box(tab, "Rows", new Vector2(180, -44), new Vector2(360, 0), new Vector2(0.5f, 1));
        var row = PageKit.Box(rows, "Row", Vector2.Zero, new Vector2(360, 32), new Vector2(0.5f, 1));
        row.AddComponent<Image>().color = new Color(0.16f, 0.2f, 0.3f);
        // The inner group gets its three rows before the outer group multiplies the tab, because
        // every tab is expected to arrive with its Rows already built.
        var inner = rows.AddComponent<UIScaleTabGroup>();
        inner.baseObject = (RectTransform)row.transform;
        inner.SetTabCount(3);
        var group = root.AddComponent<UIScaleTabGroup>();
        group.baseObject = (RectTransform)tab.transform;
        group.duration = 0.3f;
        foreach (var item in group.SetTabCount(4))
        {
            // Declared inside the loop, so each click handler captures its own tab's group. The
            // lookups rely on the node names Head and Rows given above.
            var opens = item.FindChild("Rows")!.GetComponent<UIScaleTabGroup>()!;
            var events = item.FindChild("Head")!.AddComponent<UIEvent>();
            events.SetListener(UILuaEvent.PointerClick, _ => opens.Show());
        }
        // Opens the first tab at once, so the page shows an expanded section before any click.
        group.node.children[0].FindChild("Rows")!.GetComponent<UIScaleTabGroup>()!.ShowDirect();
    }
}
