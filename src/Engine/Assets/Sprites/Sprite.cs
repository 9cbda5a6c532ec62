using System.Numerics;
using Engine.Assets.Textures;

namespace Engine.Assets.Sprites;

/// <summary>
/// A part of a texture to draw: <see cref="rect"/> in texture pixels (y from the bottom), the pivot as a
/// fraction of the rect, and borders (left, bottom, right, top, in pixels) that sliced images keep unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default, string name = "")
    {
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.width} x {texture.height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
            throw new ArgumentException($"sprite borders {border} do not fit its {rect.width} x {rect.height} rectangle");
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        this.name = name;
    }

    /// <summary>A sprite of the whole texture, pivot at the centre, named after the texture.</summary>
    public static Sprite Whole(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), default, texture.name);

    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Fraction of the rect (0..1 each way) the sprite is placed by.</summary>
    public Vector2 pivot { get; }
    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 border { get; }
    public string name { get; set; }

    /// <summary>The rect in texture coordinates (0..1).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public override string ToString() => $"Sprite '{name}' {rect}";
}
