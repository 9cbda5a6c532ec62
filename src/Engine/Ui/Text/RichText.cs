using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>One character of a text after its markup is read: where it was, what it is and how it is drawn.</summary>
internal readonly record struct StyledChar(int index, int codePoint, Color32 color, int size, FontStyle style, float quadSize = 0)
{
    public bool isQuad => quadSize > 0;
    public bool isLineBreak => codePoint == '\n';
    public bool isSpace => codePoint == ' ';
    /// <summary>Spaces and line breaks make no quad; every other character makes one.</summary>
    public bool isVisible => !isLineBreak && !isSpace;
}

/// <summary>
/// Reads rich-text markup: &lt;color=#RRGGBB[AA] or a name&gt;…&lt;/color&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; with their closing tags, &lt;material=…&gt; (ignored) and an inline-image placeholder
/// &lt;quad … size=N … /&gt;. Tags are taken out of the text; an unknown colour leaves the colour unchanged.
/// Between &lt;noparse&gt; and &lt;/noparse&gt; (or the end of the text) every character is shown as it is.
/// </summary>
internal static class RichText
{
    private static readonly Regex Tag = new(
        @"\G(?:<color=(?<color>.+?)>|</color>|<b>|</b>|<i>|</i>|<size=(?<size>\d+)>|</size>|<material=[^>]*?>|</material>|<quad\b(?<quad>[^>]*?)/>|<noparse>)",
        RegexOptions.Compiled | RegexOptions.Singleline);

    private static readonly Regex QuadSize = new(@"\bsize=\d*\.?\d+", RegexOptions.Compiled);

    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0), ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255), ["fuchsia"] = new(255, 0, 255), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["brown"] = new(165, 42, 42),
        ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128), ["olive"] = new(128, 128, 0), ["maroon"] = new(128, 0, 0),
        ["silver"] = new(192, 192, 192), ["lightblue"] = new(173, 216, 230), ["darkblue"] = new(0, 0, 160),
    };

    [ThreadStatic] private static Stack<Color32>? _colors;
    [ThreadStatic] private static Stack<int>? _sizes;

    /// <summary>Reads the markup into <paramref name="output"/>; tags are read in place, so a layout allocates nothing.</summary>
    public static void Parse(string text, bool richText, Color32 color, int size, FontStyle style, List<StyledChar> output)
    {
        output.Clear();
        var colors = _colors ??= new Stack<Color32>();
        var sizes = _sizes ??= new Stack<int>();
        colors.Clear();
        sizes.Clear();
        int bold = 0, italic = 0;
        for (var i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<' && TagAt(text, i) is var length and > 0)
            {
                var tag = text.AsSpan(i, length);
                if (tag.StartsWith("<color=")) { colors.Push(color); color = ParseColor(tag[7..^1]) ?? color; }
                else if (tag.SequenceEqual("</color>")) { if (colors.Count > 0) color = colors.Pop(); }
                else if (tag.SequenceEqual("<b>")) bold++;
                else if (tag.SequenceEqual("</b>")) bold = Math.Max(0, bold - 1);
                else if (tag.SequenceEqual("<i>")) italic++;
                else if (tag.SequenceEqual("</i>")) italic = Math.Max(0, italic - 1);
                else if (tag.StartsWith("<size="))
                {
                    sizes.Push(size);
                    size = int.TryParse(tag[6..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? Font.ClampSize(s) : Font.MaxSize;
                }
                else if (tag.SequenceEqual("</size>")) { if (sizes.Count > 0) size = sizes.Pop(); }
                else if (tag.SequenceEqual("<noparse>")) { AddLiteral(text, i + length, color, size, style, bold, italic, output, out i); continue; }
                else if (tag.StartsWith("<quad"))
                {
                    var quadSize = QuadSizeOf(tag) ?? size;
                    output.Add(new StyledChar(i, 0xFFFC, color, size, style, Math.Clamp(quadSize, 0.01f, Font.MaxSize)));
                }
                i += length;
                continue;
            }
            var rune = System.Text.Rune.GetRuneAt(text, i);
            var charStyle = style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            output.Add(new StyledChar(i, rune.Value, color, size, charStyle));
            i += rune.Utf16SequenceLength;
        }
    }

    /// <summary>The length of the tag that starts at <paramref name="i"/>, or 0 when none does.</summary>
    private static int TagAt(string text, int i)
    {
        foreach (var m in Tag.EnumerateMatches(text, i)) return m.Index == i ? m.Length : 0;
        return 0;
    }

    /// <summary>The "size=" value of a quad tag, when it has a readable one.</summary>
    private static float? QuadSizeOf(ReadOnlySpan<char> tag)
    {
        foreach (var m in QuadSize.EnumerateMatches(tag))
        {
            var value = tag.Slice(m.Index + 5, m.Length - 5);
            return float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var q) ? q : null;
        }
        return null;
    }

    private const string NoParseEnd = "</noparse>";

    /// <summary>Adds the characters up to the closing tag (or the end) as they are; <paramref name="next"/> is the index after the closing tag.</summary>
    private static void AddLiteral(string text, int start, Color32 color, int size, FontStyle style, int bold, int italic,
        List<StyledChar> output, out int next)
    {
        var end = text.IndexOf(NoParseEnd, start, StringComparison.Ordinal);
        if (end < 0) end = text.Length;
        var charStyle = style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
        for (var i = start; i < end;)
        {
            var rune = System.Text.Rune.GetRuneAt(text, i);
            output.Add(new StyledChar(i, rune.Value, color, size, charStyle));
            i += rune.Utf16SequenceLength;
        }
        next = Math.Min(text.Length, end + NoParseEnd.Length);
    }

    private static readonly Dictionary<string, Color32>.AlternateLookup<ReadOnlySpan<char>> NamesBySpan = Names.GetAlternateLookup<ReadOnlySpan<char>>();

    public static Color32? ParseColor(string value) => ParseColor(value.AsSpan());

    public static Color32? ParseColor(ReadOnlySpan<char> value)
    {
        if (NamesBySpan.TryGetValue(value, out var named)) return named;
        if (value.Length is not (4 or 5 or 7 or 9) || value[0] != '#') return null;
        var hex = value[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        return hex.Length switch
        {
            3 => new Color32((byte)((v >> 8 & 15) * 17), (byte)((v >> 4 & 15) * 17), (byte)((v & 15) * 17)),
            4 => new Color32((byte)((v >> 12 & 15) * 17), (byte)((v >> 8 & 15) * 17), (byte)((v >> 4 & 15) * 17), (byte)((v & 15) * 17)),
            6 => new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v),
            _ => new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
        };
    }
}
