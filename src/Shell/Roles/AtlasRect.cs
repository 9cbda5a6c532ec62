using Formats.Textures;
using System.Numerics;
using Engine.Assets.Textures;

namespace Shell.Roles;

/// <summary>Where one frame lies in a role atlas and how to place it on the figure's canvas.</summary>
public sealed class AtlasRect
{
    /// <summary>The frame's pixel box height.</summary>
    public int height;
    /// <summary>Pixel box centre relative to the canvas centre, x to the right, y downwards.</summary>
    public Vector2 offset;
    /// <summary>The frame's rectangle in the atlas, normalised to 0–1 from the bottom-left corner.</summary>
    public Rect uvRect;

    public AtlasRect(Bmp frame, Rect uvRect)
    {
        height = frame.dataHeight;
        offset = new Vector2((frame.dataWidth - frame.width) * 0.5f + frame.dataOffsetX,
            (frame.dataHeight - frame.height) * 0.5f + frame.dataOffsetY);
        this.uvRect = uvRect;
    }

    /// <summary>
    /// The key of frame <paramref name="frameIndex"/> of an animation in every frame map: animation × 100 +
    /// frame below frame 100. A frame from 100 on would take the key of a frame of the next animation, so
    /// it gets a negative key, −(animation × 65536 + frame), which no other frame has.
    /// </summary>
    public static int FrameKey(int animationId, int frameIndex) =>
        frameIndex < 100 ? animationId * 100 + frameIndex : -(animationId * 65536 + frameIndex);
}

/// <summary>Receives a finished role atlas on the main thread: its size, pixel format, pixels (2 bytes each) and frame map.</summary>
public delegate void AtlasCallback(int width, int height, TextureFormat format, byte[] rawData, Dictionary<int, AtlasRect> rects);
