using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Scene.Templates;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>
/// Spreads the glyphs of each line apart, with separate spacings (hundredths of the font size) before Latin-like
/// characters, before CJK characters, and for digits, optionally skipping rich-text tags.
/// </summary>
public partial class LetterSpacing : BaseMeshEffect
{
    public enum ECharKind { None = 0, Number = 1, Chinese = 2, English = 3 }

    public const string SupportedTagRegexPattersn =
        "<b>|</b>|<i>|</i>|<size=.*?>|</size>|<color=.*?>|</color>|<material=.*?>|</material>";
    /// <summary>Spacings beyond this many font sizes are held to it.</summary>
    public const float MaxSpacing = 1000;

    private static readonly Regex Tags = new(SupportedTagRegexPattersn, RegexOptions.Compiled);

    public bool useRichText;
    public bool basefit;
    public RectTransform? rectTransfrom;
    private float m_spacing, m_chineseSpacing, m_englishSpacing, m_numberSpacing;
    private readonly List<UIVertex> _stream = new();

    [TemplateField]
    public float spacing { get => m_spacing; set => Set(ref m_spacing, value); }
    [TemplateField]
    public float ChineseSpacing { get => m_chineseSpacing; set => Set(ref m_chineseSpacing, value); }
    [TemplateField]
    public float EnglisSpacing { get => m_englishSpacing; set => Set(ref m_englishSpacing, value); }
    [TemplateField]
    public float NumbeSpacing { get => m_numberSpacing; set => Set(ref m_numberSpacing, value); }

    private void Set(ref float field, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, -MaxSpacing, MaxSpacing) : 0;
        if (field == value) return;
        field = value;
        graphic?.SetVerticesDirty();
    }

    public static ECharKind GetCharKind(char c)
    {
        var category = char.GetUnicodeCategory(c);
        if (category is UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber) return ECharKind.Number;
        return category == UnicodeCategory.OtherLetter ? ECharKind.Chinese : ECharKind.English;
    }

    /// <summary>The sum of the font's advances of the text at the element's size.</summary>
    public int GetWidth(string text)
    {
        if (GetComponent<Text>() is not { font: { } font } t) return 0;
        font.RequestCharactersInTexture(text, t.fontSize, t.fontStyle);
        var width = 0;
        foreach (var c in text)
        {
            if (font.GetCharacterInfo(c, out var info, t.fontSize, t.fontStyle)) width += info.advance;
        }
        return width;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(_stream);
        ModifyVertices(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }
}
