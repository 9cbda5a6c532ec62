/*
 * Builds three horizontally arranged scroll views on one canvas. A shared helper makes the masked
 * viewport and an empty content node; each builder then fills the content and adds the component
 * that drives it. The list and the pages supply one template item and a count, while the carousel
 * creates its cells itself.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Ui;

namespace Shell.App.Gallery;

/// <summary>A recycling list of 1,000 rich-text rows, a paged view with dots and a wrapping snap carousel.</summary>
public static class ScrollPage
{
    public static Canvas Build(Node root)
    {
        var canvas = PageKit.Canvas(root, "ScrollPage", "UIScrollContent · UIScrollOnCenter · UIScrollSnap");
        List(canvas.node);
        Pages(canvas.node);
        Carousel(canvas.node);
        return canvas;
    }

    /// <summary>
    /// Exactly one axis scrolls. The content's anchors and pivot share one point, so it stays
    /// pinned to that edge of the viewport: top centre for the list, left middle for the other two.
    /// The ScrollRect's content is not assigned here.
    /// </summary>
    private static (ScrollRect scroll, Node content) View(Node parent, string name, Vector2 at, bool horizontal, Vector2 anchor)
    {
        var view = PageKit.Box(parent, name, at, new Vector2(340, 420));
        view.AddComponent<Image>().color = new Color(0.14f, 0.18f, 0.28f);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = new Node("Content", view);
        var rt = content.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        return (scroll, content);
    }

    private static void List(Node parent)
    {
        var (_, content) = View(parent, "List", new Vector2(230, 330), false, new Vector2(0.5f, 1));
        var item = new Node("ScrollItem", content);
        item.AddComponent<RectTransform>().sizeDelta = new Vector2(320, 30);
        item.AddComponent<UIText>().fontSize = 20;
        var list = content.AddComponent<UIScrollContent>();
        // The step of 32 leaves 2 units between rows 30 high, so about 13 rows fit the 420 high
        // view.
        list.spacing = new Vector2(340, 32);
        // Here d is the zero-based data index, shown as d + 1, and k picks the row object to fill.
        // The callback is set before Initialize and Reset so that it is in place for any rows they
        // fill.
        list.onItemChange = (d, k) =>
        {
            list.scrollItems[k].node.GetComponent<UIText>()!.text = $"<color=#9fd0ff>#{d + 1}</color> dòng {d + 1}";
            return true;
        };
        list.Initialize(1000);
        list.Reset(1000);
    }

    private static void Pages(Node parent)
    {
        var (scroll, content) = View(parent, "Pages", new Vector2(640, 330), true, new Vector2(0, 0.5f));
        var item = new Node("ScrollItem", content);
        item.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 380);
        item.AddComponent<Image>().color = new Color(0.25f, 0.35f, 0.55f);
        var dots = PageKit.Box(parent, "Dots", new Vector2(640, 100), new Vector2(340, 14));
        dots.AddComponent<HorizontalLayoutGroup>().spacing = 6;
        PageKit.Box(dots, "Point", Vector2.Zero, new Vector2(12, 12)).AddComponent<Image>();
        var center = scroll.node.AddComponent<UIScrollOnCenter>();
        center.pagePoint = (RectTransform)dots.transform;
        var list = content.AddComponent<UIScrollContent>();
        // The step equals the viewport size, so one page fills the view, with the 300 by 380 item
        // leaving a gap around it.
        list.spacing = new Vector2(340, 420);
        list.Initialize(8);
        list.Reset(8);
    }

    private static void Carousel(Node parent)
    {
        var (scroll, content) = View(parent, "Carousel", new Vector2(1050, 330), true, new Vector2(0, 0.5f));
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        // No UIScrollContent is used here, so the content is wired by hand. Unrestricted movement
        // replaces Clamped because wrapping has to carry the content past its ends.
        scroll.content = (RectTransform)content.transform;
        content.AddComponent<GridLayoutGroup>().cellSize = new Vector2(170, 420);
        for (var i = 0; i < 5; i++)
        {
            var cell = PageKit.Box(content, "Cell" + i, Vector2.Zero, new Vector2(170, 420));
            cell.AddComponent<Image>().color = GalleryScene.Swatches[i];
            cell.AddComponent<LayoutElement>();
        }
        // Added last, once all five cells exist; at 170 wide, two of them fill the 340 wide view.
        scroll.node.AddComponent<UIScrollSnap>().wrapAround = true;
    }
}
