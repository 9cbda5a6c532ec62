using Formats.Textures;
using Engine.Assets.Textures;

namespace Engine.Ui;

/// <summary>
/// Packs glyph coverage into one RGBA texture (white, alpha = coverage), shelf by shelf with a pixel of gap.
/// When a glyph does not fit, the texture doubles (up to 4096) and everything is packed again: the glyphs'
/// places change, which the font reports as a rebuilt texture. The first 2 × 2 pixels stay clear.
/// Glyphs are written into the texture's own CPU copy, so the pixels are held once.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Gap = 1;

    private byte[] _pixels;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _dirty;

    public GlyphAtlas(string name, int size = 256)
    {
        this.name = name;
        width = height = size;
        texture = MakeTexture();
        _pixels = texture.rawTextureData;
        Reset();
    }

    public string name { get; }
    public int width { get; private set; }
    public int height { get; private set; }
    public Texture2D texture { get; private set; }

    /// <summary>Places the glyph; false when the atlas is full.</summary>
    public bool TryAdd(GlyphBitmap glyph, out Rect place)
    {
        place = default;
        if (glyph.width + Gap > width || glyph.height + Gap > height) return false;
        if (_shelfX + glyph.width + Gap > width)
        {
            _shelfY += _shelfHeight + Gap;
            _shelfX = Gap;
            _shelfHeight = 0;
        }
        if (_shelfY + glyph.height + Gap > height) return false;
        place = new Rect(_shelfX, _shelfY, glyph.width, glyph.height);
        Blit(glyph, _shelfX, _shelfY);
        _shelfX += glyph.width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, glyph.height);
        _dirty = true;
        return true;
    }

    /// <summary>Empties the atlas at twice the size; false when it is as large as it gets.</summary>
    public bool Grow()
    {
        if (width >= MaxSize) return false;
        width *= 2;
        height *= 2;
        texture.Destroy();
        texture = MakeTexture();
        _pixels = texture.rawTextureData;
        Reset();
        return true;
    }

    /// <summary>Tells the texture once after a run of additions that its pixels changed.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        texture.RawTextureDataChanged();
        _dirty = false;
    }

    /// <summary>Texture coordinates of a pixel rectangle; glyph rows are stored top row highest, so v grows upwards.</summary>
    public Rect ToUv(Rect place) => new(place.x / width, place.y / height, place.width / width, place.height / height);

    private void Reset()
    {
        _shelfX = 2 + Gap;
        _shelfY = Gap;
        _shelfHeight = 2;
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = _pixels[i + 1] = _pixels[i + 2] = 255;
        }
        _dirty = true;
    }

    private void Blit(GlyphBitmap glyph, int x, int y)
    {
        for (var row = 0; row < glyph.height; row++)
        {
            // texture rows run bottom to top, bitmap rows top to bottom
            var target = ((y + glyph.height - 1 - row) * width + x) * 4 + 3;
            var source = row * glyph.width;
            for (var col = 0; col < glyph.width; col++) _pixels[target + col * 4] = glyph.coverage[source + col];
        }
    }

    private Texture2D MakeTexture() => new(width, height, TextureFormat.RGBA32, false) { name = name, filterMode = FilterMode.Bilinear };
}
