using System.Numerics;
using Engine.Assets.Textures;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>
/// A text element: font, size, style, alignment, line spacing, wrapping and cut-off, and rich-text
/// colour, size, bold and italic tags. Its mesh has four vertices per visible character (tags, spaces and
/// line breaks have none); <see cref="cachedTextGenerator"/> keeps the lines of the last layout.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private readonly TextGenerator _layoutGenerator = new();
    // A layout pass asks each text for its sizes several times, and every pass asks again: the words are
    // laid out anew only when they or their settings changed since the last answer.
    private SizeMemo _widthMemo, _heightMemo;
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1;
    private bool _supportRichText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    [TemplateField]
    public Font? font { get => _font ??= Font.GetDefault(); set { _font = value; SetAllDirty(); } }

    /// <summary>The text shown; subclasses may process it on the way in.</summary>
    [TemplateField]
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    [TemplateField]
    public int fontSize { get => _fontSize; set { _fontSize = value; SetAllDirty(); } }
    [TemplateField]
    public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; SetAllDirty(); } }
    [TemplateField]
    public TextAnchor alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    [TemplateField]
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }
    [TemplateField]
    public bool supportRichText { get => _supportRichText; set { _supportRichText = value; SetAllDirty(); } }
    [TemplateField]
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; SetAllDirty(); } }
    [TemplateField]
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetAllDirty(); } }

    /// <summary>The layout the mesh was last built from.</summary>
    public TextGenerator cachedTextGenerator { get; } = new();

    public override Texture2D? mainTexture => font?.texture;

    /// <summary>The font's texture changed under this text: build the mesh again.</summary>
    public void FontTextureChanged()
    {
        _widthMemo = _heightMemo = default;
        SetAllDirty();
    }

    public TextGenerationSettings GetGenerationSettings(Rect rect) =>
        new(font!, fontSize, fontStyle, color, alignment, lineSpacing, supportRichText, horizontalOverflow, verticalOverflow, rect,
            canvas?.rootCanvas.scaleFactor is { } scale and > 0 ? scale * (canvas!.rootCanvas.worldCamera?.pixelsPerUnit ?? 1) : 1);

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>Width of the longest line, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            if (font is null) return 0;
            var settings = GetGenerationSettings(new Rect(0, 0, 0, 0)) with { horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow };
            return PreferredSize(ref _widthMemo, settings).X;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            if (font is null) return 0;
            var r = rectTransform.rect;
            var settings = GetGenerationSettings(new Rect(0, 0, r.width, 0)) with { verticalOverflow = VerticalWrapMode.Overflow };
            return PreferredSize(ref _heightMemo, settings).Y;
        }
    }

    private Vector2 PreferredSize(ref SizeMemo memo, in TextGenerationSettings settings)
    {
        if (memo.text is not null && string.Equals(memo.text, _text, StringComparison.Ordinal) && memo.settings == settings) return memo.size;
        _layoutGenerator.Populate(_text, settings);
        memo = new SizeMemo(_text, settings, _layoutGenerator.preferredSize);
        return memo.size;
    }

    private readonly record struct SizeMemo(string? text, TextGenerationSettings settings, Vector2 size);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (font is null) return;
        cachedTextGenerator.Populate(_text, GetGenerationSettings(rectTransform.rect));
        var verts = cachedTextGenerator.verts;
        for (var i = 0; i < verts.Count; i += 4)
        {
            var start = vh.currentVertCount;
            vh.AddVert(verts[i]);
            vh.AddVert(verts[i + 1]);
            vh.AddVert(verts[i + 2]);
            vh.AddVert(verts[i + 3]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Font.textureRebuilt += OnFontTextureRebuilt;
    }

    protected internal override void OnDisable()
    {
        Font.textureRebuilt -= OnFontTextureRebuilt;
        base.OnDisable();
    }

    private void OnFontTextureRebuilt(Font rebuilt)
    {
        if (rebuilt == _font) FontTextureChanged();
    }
}
