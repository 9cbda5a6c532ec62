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

        var shadow = shadowJmp?.GetBmp(shadowDirection, 0);
        if (shadow?.data != null && shadowJmp!.colorTable != null)
        {
            var x = shadow.dataOffsetX + (frame.width - shadow.width) / 2;
            var y = shadow.dataOffsetY + shadowOffset + (frame.height - shadow.height) / 2;
            for (var i = 0; i < shadow.dataHeight; i++)
            {
                for (var j = 0; j < shadow.dataWidth; j++)
                {
                    var v = shadow.data[j + i * shadow.dataWidth];
                    if (v is 0 or >= 254) continue;
                    var p = (long)(x + j) + frame.width * (long)(frame.height - 1 - y - i);
                    if (p >= 0 && 3 * p < raw.Length) PutRgb(raw, (int)p, shadowJmp.colorTable[v]);
                }
            }
        }

        if (frame.data != null)
        {
            for (var i = 0; i < frame.dataHeight; i++)
            {
                var row = frame.width * (frame.height - 1 - i - frame.dataOffsetY) + frame.dataOffsetX;
                for (var j = 0; j < frame.dataWidth; j++)
                {
                    var v = frame.data[j + i * frame.dataWidth];
                    if (v is 0 or >= 254) continue;
                    PutRgb(raw, row + j, colorTable[v]);
                }
            }
        }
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
