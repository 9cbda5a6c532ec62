using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Shell.App.Gallery;

/// <summary>The gallery's pages behind a bar of buttons along the top: the engine's elements first, then one page per shell widget.</summary>
public static class GalleryPages
{
    public static readonly (string title, Func<Node, Canvas> build)[] Pages =
    [
        ("Rich text", RichTextPage.Build),
        ("Scroll", ScrollPage.Build),
        ("Radar", RadarPage.Build),
        ("Text effects", TextEffectsPage.Build),
        ("Widgets", WidgetsPage.Build),
    ];

    /// <summary>Builds every page under <paramref name="root"/> (hidden) and the bar that switches between the gallery and them.</summary>
    public static void Build(Node root, Canvas gallery)
    {
        var canvases = new List<Canvas> { gallery };
        foreach (var (_, build) in Pages)
        {
            var page = build(root);
            page.node.SetActive(false);
            canvases.Add(page);
        }
        var bar = new Node("PageBar", root).AddComponent<Canvas>();
        bar.overrideSorting = true;
        bar.sortingOrder = 100;
        bar.node.AddComponent<GraphicRaycaster>();
        var titles = new[] { "Gallery" }.Concat(Pages.Select(p => p.title)).ToArray();
        for (var i = 0; i < titles.Length; i++)
        {
            var index = i;
            // A slim strip along the top edge, so it leaves the pages' titles below it readable.
            var button = PageKit.Box(bar.node, "Page_" + titles[i], new Vector2(60 + i * 104, 707), new Vector2(100, 24));
            button.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.45f);
            button.AddComponent<Button>().onClick.AddListener(() =>
            {
                for (var k = 0; k < canvases.Count; k++) canvases[k].node.SetActive(k == index);
            });
            PageKit.Label(button, titles[i], new Vector2(50, 12), new Vector2(96, 22), 13, TextAnchor.MiddleCenter);
        }
    }
}
