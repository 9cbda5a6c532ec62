using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Where a glyph of a font lies in the font texture and how it is placed: x from the pen, y from the
/// baseline (up), advance to the next pen position; all in pixels at <see cref="size"/>.
/// </summary>
public readonly record struct CharacterInfo(
    int index, int size, FontStyle style, int advance, int minX, int maxX, int minY, int maxY,
    Vector2 uvBottomLeft, Vector2 uvTopRight)
{
    public int glyphWidth => maxX - minX;
    public int glyphHeight => maxY - minY;
}

/// <summary>One laid-out line: the index in the text where it starts, its height and the y of its top.</summary>
public readonly record struct UILineInfo(int startCharIdx, float height, float topY);

/// <summary>One laid-out character: its index in the text, where the pen stood before it (x) on its line's top (y), and its advance.</summary>
public readonly record struct UICharInfo(int index, Vector2 cursorPos, float charWidth);
