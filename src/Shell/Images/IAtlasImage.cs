using System.Numerics;

namespace Shell.Images;

/// <summary>
/// The slice of an image element that shows one rectangle of an atlas texture: what role pictures set on
/// it. The engine's raw image element plugs in behind this.
/// </summary>
public interface IAtlasImage
{
    /// <summary>The shown part of the texture, normalised from its bottom-left corner.</summary>
    FloatRect uvRect { set; }
    /// <summary>Position of the element's pivot against its anchors, y upwards.</summary>
    Vector2 anchoredPosition { set; }
    bool enabled { set; }
    /// <summary>Sizes the element to the pixel size of <see cref="uvRect"/> on its texture.</summary>
    void SetNativeSize();
}
