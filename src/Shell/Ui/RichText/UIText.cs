using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Graphics;
using Engine.Logging;
using Engine.Ui;
using Engine.Ui.Events;

namespace Shell.Ui;

/// <summary>
/// The game's text element: url tags become underlined links whose click calls "TextParse.OnClickUrl", and
/// quad tags become sprites of UI atlases laid over the gaps the layout leaves for them.
/// </summary>
public partial class UIText : Text, IPointerClickHandler, ICanvasRaycastFilter
{
    private static readonly Regex Link = new("<url=(.+?)>(.*?)</url>", RegexOptions.Compiled | RegexOptions.Singleline);
    private static readonly Regex Quad = new(
        @"<quad a=(.+?) s=(.+?) size=(\d*\.?\d+%?) h=(\d*\.?\d+%?) c=(\d*\.?\d+%?) o=(\d*\.?\d+%?) />",
        RegexOptions.Compiled | RegexOptions.Singleline);

    /// <summary>When set, only the links catch pointer events.</summary>
    public bool raycastFilter;

    [NonSerialized] public readonly List<UIGifImage> imagePool = new();
    [NonSerialized] public readonly List<UrlInfo> urlInfos = new();
    [NonSerialized] public readonly List<ImageInfo> imageInfos = new();
    private string m_text = "";
    private bool isDirty;

    /// <summary>Setting reads the markup; reading gives the text with each link replaced by its shown text.</summary>
    public override string text
    {
        get => base.text;
        set => SetMarkup(value ?? "");
    }

    /// <summary>Shows <paramref name="value"/> as written: any markup in it (another player's line) is not obeyed.</summary>
    public void SetPlainText(string value) => text = RichTextMarkup.Escape(value ?? "");

    /// <summary>As <see cref="RichTextMarkup.Escape"/>, for scripts that build markup around another player's words.</summary>
    public static string Escape(string value) => RichTextMarkup.Escape(value ?? "");

    private void SetMarkup(string value)
    {
        if (value == base.text) return;
        m_text = value;
        ExtractLinks();
        base.text = m_text;
        ExtractImages();
        SetVerticesDirty();
    }

    private void ExtractLinks()
    {
        urlInfos.Clear();
        // most rows have no link: no match is looked for, and nothing is allocated
        if (!m_text.Contains("<url=", StringComparison.Ordinal)) return;
        for (var m = Link.Match(m_text); m.Success; m = Link.Match(m_text))
        {
            var before = RichTextMarkup.VisibleLength(m_text[..m.Index]);
            var shown = m.Groups[2].Value;
            urlInfos.Add(new UrlInfo
            {
                index = urlInfos.Count,
                urlText = m.Groups[1].Value,
                showText = shown,
                startIndex = 4 * before,
                endIndex = 4 * (before + RichTextMarkup.VisibleLength(shown)) - 1,
            });
            m_text = string.Concat(m_text.AsSpan(0, m.Index), shown, m_text.AsSpan(m.Index + m.Length));
        }
    }

    /// <summary>A quad tag whose numbers do not read (a "%" size, a fraction for the frame count) gets no image.</summary>
    private void ExtractImages()
    {
        imageInfos.Clear();
        if (!m_text.Contains("<quad", StringComparison.Ordinal)) return;
        foreach (Match m in Quad.Matches(m_text))
        {
            if (!Number(m.Groups[3].Value, out var width) || !Number(m.Groups[4].Value, out var height)
                || !int.TryParse(m.Groups[5].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                || !Number(m.Groups[6].Value, out var offset))
            {
                Log.Warning("UIText inline image with unreadable numbers is skipped: " + m.Value);
                continue;
            }
            imageInfos.Add(new ImageInfo
            {
                vertexIndex = 4 * RichTextMarkup.VisibleLength(m_text[..m.Index]),
                atlasName = m.Groups[1].Value,
                spriteName = m.Groups[2].Value,
                width = width,
                height = height,
                count = count,
                offSetY = offset,
            });
        }
    }

    private static bool Number(string s, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    protected override void Awake()
    {
        base.Awake();
        var designed = base.text;
        if (designed.Length == 0) return;
        base.text = "";
        SetMarkup(designed);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        font?.RequestCharactersInTexture("*", fontSize, fontStyle);
        base.OnPopulateMesh(vh);
        isDirty = true;
        var count = vh.currentVertCount;
        foreach (var link in urlInfos) BuildLink(vh, link, count);
        foreach (var image in imageInfos) HoldGap(vh, image, count);
    }

    /// <summary>One rectangle and one underline per line the link's vertices cover, in the most opaque colour of its glyphs.</summary>
    private void BuildLink(VertexHelper vh, UrlInfo link, int count)
    {
        if (link.startIndex >= count) return;
        link.rects.Clear();
        var start = vh.GetVertex(link.startIndex).position;
        var box = new Box(start);
        var lineColor = new Color32(0, 0, 0, 0);
        var previous = vh.GetVertex(link.startIndex);
        for (var i = link.startIndex; i <= link.endIndex - 1 && i < count; i++)
        {
            if (previous.color.a > lineColor.a) lineColor = previous.color;
            var v = vh.GetVertex(i);
            if (v.position.X < box.min.X)
            {
                AddLine(vh, link, box, lineColor);
                box = new Box(v.position);
            }
            else box.Include(v.position);
            previous = v;
        }
        if (previous.color.a > lineColor.a) lineColor = previous.color;
        AddLine(vh, link, box, lineColor);
    }

    private void AddLine(VertexHelper vh, UrlInfo link, Box box, Color32 color)
    {
        var height = box.max.Y - box.min.Y;
        link.rects.Add(new Engine.Assets.Textures.Rect(box.min.X, box.min.Y, box.max.X - box.min.X, height));
        var uv = UnderlineUv();
        var below = box.min.Y - 0.1f * height;
        Span<UIVertex> quad =
        [
            new(new Vector3(box.min.X, box.min.Y, 0), color, uv),
            new(new Vector3(box.max.X, box.min.Y, 0), color, uv),
            new(new Vector3(box.max.X, below, 0), color, uv),
            new(new Vector3(box.min.X, below, 0), color, uv),
        ];
        vh.AddUIVertexQuad(quad);
    }

    /// <summary>The centre of the "*" glyph: a solid spot of the font texture to draw lines with.</summary>
    private Vector2 UnderlineUv() =>
        font is { } f && f.GetCharacterInfo('*', out var info, fontSize, fontStyle) ? (info.uvBottomLeft + info.uvTopRight) / 2 : Vector2.Zero;

    /// <summary>Remembers the gap's corners and collapses the placeholder quad so it draws nothing.</summary>
    private static void HoldGap(VertexHelper vh, ImageInfo image, int count)
    {
        if (image.vertexIndex + 3 >= count) return;
        // placeholder quad: bottom left, top left, top right, bottom right
        var topLeft = vh.GetVertex(image.vertexIndex + 1).position;
        var bottomRight = vh.GetVertex(image.vertexIndex + 3).position;
        image.leftTopVertex = topLeft;
        image.rightBottomVertex = bottomRight;
        var first = vh.GetVertex(image.vertexIndex);
        for (var k = 1; k <= 3; k++) vh.SetUIVertex(first, image.vertexIndex + k);
    }

    private struct Box(Vector3 at)
    {
        public Vector2 min = new(at.X, at.Y), max = new(at.X, at.Y);

        public void Include(Vector3 p)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
    }
}
