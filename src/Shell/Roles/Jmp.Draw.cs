using Formats.Textures;
using System.Numerics;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Ui;

namespace Shell.Roles;

public sealed partial class Jmp
{
    // Canvases beyond this come only from hostile headers (sizes up to 65000 are repaired, not refused).
    private const long MaxDrawPixels = 4096L * 4096L;

    public bool Draw(Texture2D texture, OrnColor[] colorTable, int animationId, int frameIndex) =>
        Draw(texture, colorTable, animationId, frameIndex, null, 0, 0);

    /// <summary>
    /// Renders one frame (over an optional shadow) into an RGB24 texture of this picture's size, bottom row
    /// first; (0, 0, 0) is background, which no palette colour can be.
    /// </summary>
    public bool Draw(Texture2D texture, OrnColor[] colorTable, int animationId, int frameIndex,
        Jmp? shadowJmp, int shadowDirection, int shadowOffset)
    {
        var frame = GetBmp(animationId, frameIndex);
        if (frame == null || frame.width == 0 || frame.height == 0) return false;
        var raw = ScratchBuffer();
        if (raw == null) return false;
        // Bytes of another layout would load without complaint and show scrambled pixels.
        if (texture.format != TextureFormat.RGB24 || texture.width != width || texture.height != height)
            throw new ArgumentException($"role picture {picId} draws into an RGB24 texture of {width} x {height}, not into {texture}");
        Array.Clear(raw);

        // A frame whose canvas is smaller than the picture's sits centred in it, as the composite places
        // its parts; rows are the picture's width apart, whatever the frame's own canvas.
        var left = (width - frame.width) / 2;
        var top = (height - frame.height) / 2;
        var shadow = shadowJmp?.GetBmp(shadowDirection, 0);
        if (shadow?.data != null && shadowJmp!.colorTable != null)
        {
            var x = left + shadow.dataOffsetX + (frame.width - shadow.width) / 2;
            var y = top + shadow.dataOffsetY + shadowOffset + (frame.height - shadow.height) / 2;
            Paint(raw, shadow, x, y, shadowJmp.colorTable);
        }
        if (frame.data != null) Paint(raw, frame, left + frame.dataOffsetX, top + frame.dataOffsetY, colorTable);
        texture.LoadRawTextureData(raw);
        texture.Apply();
        return true;
    }

    /// <summary>
    /// Shows one frame of this picture's atlas in an image element, its box centre placed against the
    /// canvas centre (y upwards). The element is enabled exactly when the frame was found.
    /// </summary>
    public bool Draw(RawImage rawImage, IReadOnlyDictionary<int, Rect> atlasRects, int animationId, int frameIndex, int offsetX, int offsetY)
    {
        var frame = GetBmp(animationId, frameIndex);
        var shown = atlasRects.TryGetValue(AtlasRect.FrameKey(animationId, frameIndex), out var uv)
            && frame != null && frame.dataWidth != 0 && frame.dataHeight != 0;
        if (shown)
        {
            rawImage.uvRect = uv;
            rawImage.SetNativeSize();
            rawImage.rectTransform.anchoredPosition = new Vector2(
                frame!.dataOffsetX - (width - frame.dataWidth) * 0.5f + offsetX,
                (height - frame.dataHeight) * 0.5f - frame.dataOffsetY + offsetY);
        }
        rawImage.enabled = shown;
        return shown;
    }

    /// <summary>One frame as 24-bit RGB, bottom row first, on pure green outside the pixel box.</summary>
    public byte[]? GetRawData(OrnColor[] colorTable, int animationId, int frameIndex)
    {
        var frame = GetBmp(animationId, frameIndex);
        if (frame == null || frame.width == 0 || frame.height == 0) return null;
        var raw = ScratchBuffer();
        if (raw == null) return null;
        var top = frame.height - frame.dataOffsetY;
        var bottom = top - frame.dataHeight;
        for (var r = 0; r < frame.height; r++)
        {
            for (var c = 0; c < frame.width; c++)
            {
                var p = r * frame.width + c;
                var inside = frame.data != null && r < top && r >= bottom
                    && c >= frame.dataOffsetX && c < frame.dataOffsetX + frame.dataWidth;
                if (!inside)
                {
                    raw[3 * p] = 0;
                    raw[3 * p + 1] = 255;
                    raw[3 * p + 2] = 0;
                    continue;
                }
                var v = frame.data![c - frame.dataOffsetX + frame.dataWidth * (frame.height - 1 - r - frame.dataOffsetY)];
                PutRgb(raw, p, colorTable[v]);
            }
        }
        return raw;
    }

    /// <summary>
    /// Writes the drawn indices (1–253) of <paramref name="bmp"/>'s pixel box with its top-left corner at
    /// (<paramref name="x"/>, <paramref name="y"/>) of the picture canvas, y downwards; what falls outside the canvas is clipped.
    /// </summary>
    private void Paint(byte[] raw, Bmp bmp, int x, int y, OrnColor[] palette)
    {
        for (var i = 0; i < bmp.dataHeight; i++)
        {
            var row = y + i;
            if (row < 0 || row >= height) continue;
            var start = width * (height - 1 - row);
            for (var j = 0; j < bmp.dataWidth; j++)
            {
                var column = x + j;
                if (column < 0 || column >= width) continue;
                var v = bmp.data![j + i * bmp.dataWidth];
                if (v is 0 or >= 254) continue;
                PutRgb(raw, start + column, palette[v]);
            }
        }
    }

    private byte[]? ScratchBuffer()
    {
        if (rawData != null) return rawData;
        if ((long)width * height > MaxDrawPixels)
        {
            Log.Error($"Role picture {picId} of {width} x {height} is too large to draw !!");
            return null;
        }
        return rawData = new byte[width * height * 3];
    }

    private static void PutRgb(byte[] raw, int pixel, OrnColor color)
    {
        var d = color.data;
        raw[3 * pixel] = d[0];
        raw[3 * pixel + 1] = d[1];
        raw[3 * pixel + 2] = d[2];
    }
}
