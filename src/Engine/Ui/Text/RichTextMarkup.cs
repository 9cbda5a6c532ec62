using Engine.Graphics;

namespace Engine.Ui;

/// <summary>What text widgets need to know of the rich-text markup without laying the text out.</summary>
public static class RichTextMarkup
{
    [ThreadStatic] private static List<StyledChar>? _scratch;

    /// <summary>Characters of <paramref name="text"/> that get a quad (the n-th starts at vertex 4n): not tags, spaces or line breaks.</summary>
    public static int VisibleLength(string text)
    {
        var chars = _scratch ??= new List<StyledChar>();
        RichText.Parse(text, true, new Color32(255, 255, 255), 14, FontStyle.Normal, chars);
        var count = 0;
        foreach (var c in chars)
        {
            if (c.isVisible) count++;
        }
        return count;
    }

    /// <summary>The text shown as written: every "&lt;" is kept out of the markup, so no tag in it is obeyed.</summary>
    public static string Escape(string text) => text.Replace("<", "<noparse><</noparse>");
}
