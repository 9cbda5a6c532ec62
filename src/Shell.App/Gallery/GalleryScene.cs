/*
 * Lays out a fixed showcase of UI elements, one helper per row, all under a single canvas. Build
 * makes the camera and canvas, then Images, Texts, Effects and Layouts each add their nodes
 * through Box, Label, Raw and Swatch. Positions are absolute canvas coordinates, so moving one
 * element does not shift the others. Order of creation matters where elements overlap, since later
 * siblings draw on top. Box and Swatches are also used by other gallery classes.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Ui;

namespace Shell.App.Gallery;

/// <summary>
/// The gallery: one 1280 × 720 canvas with a UI camera, in four rows. Positions are from the canvas's
/// bottom-left corner so tests can find each element.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Mixes Vietnamese, Latin and Chinese, so the heading itself shows whether the fonts cover all
    /// three.
    /// </summary>
    public const string Title = "Thư viện giao diện — Gallery 中文";

    /// <summary>Builds the gallery under <paramref name="root"/> and returns its canvas.</summary>
    public static Canvas Build(Node root)
    {
        // A sibling of the canvas under root, so it is not part of the layout.
        var cameraNode = new Node("UICamera", root);
        cameraNode.AddComponent<Camera>().tag = Camera.UICameraTag;
        var canvas = new Node("Canvas", root).AddComponent<Canvas>();
        var c = canvas.node;

        Label(c, Title, new Vector2(640, 674), new Vector2(1200, 32), 24, TextAnchor.MiddleCenter);
        Images(c);
        Texts(c);
        Effects(c);
        Layouts(c);
        return canvas;
    }

    /// <summary>
    /// Top row: whole, sliced and partial pictures, then one swatch per texture format.
    /// </summary>
    private static void Images(Node c)
    {
        Label(c, "Image / RawImage", new Vector2(20, 640), new Vector2(400, 24), 18, TextAnchor.MiddleLeft, pivotX: 0);
        var simple = Box(c, "Simple", new Vector2(80, 570), new Vector2(100, 100)).AddComponent<Image>();
        simple.sprite = Sprite.Whole(GalleryTextures.Checker());

        var sliced = Box(c, "Sliced", new Vector2(230, 570), new Vector2(160, 100)).AddComponent<Image>();
        // The border of 4 on each side equals the gold edge drawn by GalleryTextures.Frame. The
        // 16-pixel sprite can then fill 160 × 100 with its corners at their own size and only the
        // middle stretched.
        sliced.sprite = new Sprite(GalleryTextures.Frame(), new Rect(0, 0, 16, 16), new Vector2(0.5f), new Vector4(4, 4, 4, 4), "frame");
        sliced.type = Image.Type.Sliced;

        var part = Box(c, "TextureRect", new Vector2(380, 570), new Vector2(100, 100)).AddComponent<RawImage>();
        part.texture = GalleryTextures.Quadrants();
        part.uvRect = new Rect(0.5f, 0, 0.5f, 1);   // the right column: green under white

        Raw(c, "RGB565", GalleryTextures.Rgb565(), new Vector2(500, 570));
        Raw(c, "RGBA4444", GalleryTextures.Rgba4444(), new Vector2(620, 570));
        Raw(c, "ETC2", GalleryTextures.Etc2(), new Vector2(740, 570));
    }

    /// <summary>
    /// Shows a texture as it is, with its name as both node name and caption.
    /// </summary>
    private static void Raw(Node c, string name, Texture2D texture, Vector2 at)
    {
        var raw = Box(c, name, at, new Vector2(100, 100)).AddComponent<RawImage>();
        raw.texture = texture;
        // The picture reaches 50 below its centre. A 20-high caption centred 62 below spans 52 to
        // 72, which leaves a gap of 2.
        Label(c, name, at - new Vector2(0, 62), new Vector2(110, 20), 14, TextAnchor.MiddleCenter);
    }

    private static void Texts(Node c)
    {
        // Exercises the rich text tags in one line: colours, bold, italic and a size larger than
        // the label's own 20.
        Label(c, "<color=#ff5050>đỏ</color> <color=#50ff50>xanh lá</color> <color=#5090ff>xanh dương</color> <b>đậm</b> <i>nghiêng</i> <size=30>to</size>",
            new Vector2(860, 610), new Vector2(400, 40), 20, TextAnchor.MiddleLeft, pivotX: 0);
        // Letters with stacked marks, which show up missing glyphs or clipped accents.
        Label(c, "Tiếng Việt có dấu: ă â đ ê ô ơ ư ạ ả ấ ầ ẩ ẫ ậ", new Vector2(860, 570), new Vector2(400, 30), 18, TextAnchor.MiddleLeft, pivotX: 0);
        Label(c, "中文 日本語 ← → ↑ ↓ (Droid)", new Vector2(860, 535), new Vector2(400, 30), 20, TextAnchor.MiddleLeft, pivotX: 0);
        // Wider than its 400-unit frame at this size, so it has to wrap; the others in this group
        // are single lines.
        var wrapped = Label(c, "Một dòng dài được ngắt thành nhiều dòng trong khung của nó, căn giữa.",
            new Vector2(1060, 470), new Vector2(400, 70), 16, TextAnchor.UpperCenter);
        wrapped.color = new Color(0.8f, 0.8f, 1);
    }

    /// <summary>
    /// Middle row: clipping, group fading, nested sorting, text effects and a material with shader
    /// parameters.
    /// </summary>
    private static void Effects(Node c)
    {
        Label(c, "Mask / CanvasGroup / Canvas / Shadow", new Vector2(20, 420), new Vector2(500, 24), 18, TextAnchor.MiddleLeft, pivotX: 0);
        var mask = Box(c, "Mask", new Vector2(110, 350), new Vector2(180, 80));
        mask.AddComponent<RectMask>();
        // The bar is 500 wide inside a mask of 180, so 160 should be cut off at each end.
        var bar = Box(mask, "MaskedBar", new Vector2(0, 0), new Vector2(500, 40), relative: true).AddComponent<Image>();
        bar.color = new Color(1, 0.3f, 0.3f);

        var faded = Box(c, "Faded", new Vector2(290, 350), new Vector2(120, 80));
        // Set on the parent and not on the green fill, so the fade is seen to reach children.
        faded.AddComponent<CanvasGroup>().alpha = 0.5f;
        Box(faded, "FadedFill", Vector2.Zero, new Vector2(120, 80), relative: true).AddComponent<Image>().color = new Color(0.3f, 1, 0.3f);

        // Three overlapping boxes test sorting. Sorted covers x 440 to 540 and y 330 to 410, Over
        // covers x 500 to 560 and y 310 to 350; they share x 500 to 540 and y 330 to 350, where
        // the yellow of Sorted must win although Over is added later.
        var under = Box(c, "Under", new Vector2(450, 340), new Vector2(100, 80)).AddComponent<Image>();
        under.color = new Color(0.3f, 0.3f, 1);
        var sorted = Box(c, "Sorted", new Vector2(490, 370), new Vector2(100, 80));
        var nested = sorted.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 1;
        Box(sorted, "SortedFill", Vector2.Zero, new Vector2(100, 80), relative: true).AddComponent<Image>().color = new Color(1, 1, 0.3f);
        var over = Box(c, "Over", new Vector2(530, 330), new Vector2(60, 40)).AddComponent<Image>();   // later sibling, still under the sorted canvas
        over.color = new Color(1, 0.3f, 1);

        var shadowed = Label(c, "Shadow", new Vector2(700, 370), new Vector2(150, 40), 28, TextAnchor.MiddleCenter);
        var shadow = shadowed.node.AddComponent<Shadow>();
        // Right and down, since y grows upwards.
        shadow.effectDistance = new Vector2(3, -3);
        shadow.effectColor = new Color(1, 0, 0, 1);
        var outlined = Label(c, "Outline", new Vector2(870, 370), new Vector2(150, 40), 28, TextAnchor.MiddleCenter);
        var outline = outlined.node.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 2);
        outline.effectColor = new Color(0, 0.6f, 1, 1);

        // An identical rectangle behind the shade, so the checker shows where the spotlight leaves
        // a hole.
        var spotBack = Box(c, "SpotBack", new Vector2(1120, 360), new Vector2(240, 120)).AddComponent<Image>();
        spotBack.sprite = Sprite.Whole(GalleryTextures.Checker());
        var shade = Box(c, "Spotlight", new Vector2(1120, 360), new Vector2(240, 120)).AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0.8f);
        // Parameters are set on an instance, so the values belong to this element's material
        // alone.
        var material = new Material(Shader.Find(Shader.SpotlightName)!) { name = "Spotlight" }.CreateInstance();
        material.SetFloat("_Radius", 40);
        // In canvas coordinates and equal to the centre of the Spotlight box; move both together.
        // The radius of 40 fits within the box's half height of 60.
        material.SetVector("_Center", new Vector4(1120, 360, 0, 0));
        shade.material = material;
    }

    /// <summary>
    /// Lower row: layout groups place the swatches, so these have no positions of their own.
    /// </summary>
    private static void Layouts(Node c)
    {
        Label(c, "Horizontal / Vertical / Grid + ContentSizeFitter", new Vector2(20, 260), new Vector2(600, 24), 18, TextAnchor.MiddleLeft, pivotX: 0);
        var row = Box(c, "Row", new Vector2(220, 190), new Vector2(380, 60));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        h.padding = new RectOffset(5, 5, 5, 5);
        // Four swatches of 40, three gaps of 10 and padding of 5 at each end need 200 of the row's
        // 380 units.
        for (var i = 0; i < 4; i++) Swatch(row, i);

        var column = Box(c, "Column", new Vector2(500, 140), new Vector2(120, 160));
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.spacing = 6;
        // Offset by 4 so the column uses the last three colours and can be told from the row.
        for (var i = 0; i < 3; i++) Swatch(column, i + 4);

        // The 10 × 10 size is only a start, as the fitter replaces it with the preferred size.
        // Three columns of 50 with two gaps of 6 give 162, and two rows of 40 with one gap give
        // 86.
        var grid = Box(c, "Grid", new Vector2(640, 220), new Vector2(10, 10));
        var rt = (RectTransform)grid.transform;
        // A top-left pivot pins that corner at (640, 220), so the grid grows right and down as it
        // is fitted.
        rt.pivot = new Vector2(0, 1);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 40);
        g.spacing = new Vector2(6, 6);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        var fitter = grid.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 6; i++) Swatch(grid, i);

        var fitted = Label(c, "ContentSizeFitter: khung vừa chữ", new Vector2(1000, 200), new Vector2(10, 10), 18, TextAnchor.MiddleCenter);
        // The background gets its size from the text: the layout group adds its padding to the
        // label's preferred size and the fitter applies the sum.
        var back = Box(c, "FittedBack", new Vector2(1000, 200), new Vector2(10, 10));
        var backImage = back.AddComponent<Image>();
        backImage.color = new Color(0.25f, 0.25f, 0.35f);
        var backFitter = back.AddComponent<HorizontalLayoutGroup>();
        backFitter.padding = new RectOffset(8, 8, 4, 4);
        var backSize = back.AddComponent<ContentSizeFitter>();
        backSize.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        backSize.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Done last, making the label a child of the background, so it draws over it and counts as
        // its layout content. From here the layout group decides the label's position.
        fitted.node.SetParent(back);
    }

    /// <summary>The colours of the layout swatches, in order.</summary>
    public static readonly Color[] Swatches =
    {
        new(0.9f, 0.3f, 0.3f), new(0.3f, 0.9f, 0.3f), new(0.3f, 0.5f, 0.95f), new(0.95f, 0.85f, 0.3f),
        new(0.8f, 0.4f, 0.9f), new(0.3f, 0.9f, 0.9f), new(0.95f, 0.6f, 0.2f),
    };

    /// <summary>
    /// Indexes past the last colour wrap to the first. The 40 × 40 size serves the row and column
    /// groups, while the grid uses its own cell size.
    /// </summary>
    private static void Swatch(Node parent, int index)
    {
        var node = new Node($"Swatch{index}", parent);
        node.AddComponent<RectTransform>().sizeDelta = new Vector2(40, 40);
        node.AddComponent<Image>().color = Swatches[index % Swatches.Length];
    }

    /// <summary>
    /// With pivotX 0, at marks the middle of the left edge instead of the centre, which lines up
    /// left-aligned captions.
    /// </summary>
    private static Text Label(Node parent, string content, Vector2 at, Vector2 size, int fontSize, TextAnchor alignment, float pivotX = 0.5f)
    {
        var node = Box(parent, "Label", at, size);
        ((RectTransform)node.transform).pivot = new Vector2(pivotX, 0.5f);
        var text = node.AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.alignment = alignment;
        return text;
    }

    /// <summary>A node whose rect centre sits at <paramref name="at"/> from the canvas's bottom-left (or the parent's centre when relative).</summary>
    internal static Node Box(Node parent, string name, Vector2 at, Vector2 size, bool relative = false)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        // Both anchors are one point, so sizeDelta is the actual size and does not depend on the
        // parent. The position is where the pivot lands, which is the centre until a caller
        // changes the pivot.
        rt.anchorMin = rt.anchorMax = relative ? new Vector2(0.5f) : Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return node;
    }
}
