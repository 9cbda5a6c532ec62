/*
 * Converts implicitly to and from byte-channel Color32 and tints by multiplying channels. Only the
 * conversion to bytes clamps; products may leave 0 to 1.
 */
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>A colour with float channels, 0 to 1.</summary>
public record struct Color(float r, float g, float b, float a = 1)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static implicit operator Color32(Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Clamping first keeps 1.2 at 255; 0.5 gives 127.5, rounded to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
