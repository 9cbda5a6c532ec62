/*
 * Decides per pointer position whether a raw image is hit, by mapping the screen point to a
 * texture pixel and testing its colour. Without a RawImage or texture nothing is hit.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Lets pointer hits through on the background pixels of a raw image: black, or pure green as role pictures have.</summary>
public class UIRawImageRaycastMask : Component, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (GetComponent<RawImage>() is not { texture: { } texture } image) return false;
        var rt = image.rectTransform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var p);
        var rect = rt.rect;
        var uv = image.uvRect;
        // Adding pivot times size measures the point from the rect's left edge. With width 200,
        // pivot 0.5, p.X 50, a full uvRect and a 100 pixel texture, x is 150 / 200 * 100 = 75.
        var x = (int)Math.Floor(uv.x * texture.width + (p.X + rt.pivot.X * rect.width) / rect.width * uv.width * texture.width);
        var y = (int)Math.Floor(uv.y * texture.height + (p.Y + rt.pivot.Y * rect.height) / rect.height * uv.height * texture.height);
        try
        {
            var c = texture.GetPixel(x, y);
            return !(c.r == 0 && c.b == 0 && (c.g == 0 || c.g == 255));
        }
        catch (Exception e)
        {
            Log.Error("Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'\n" + e.Message);
            // Removes this filter so that the error is not logged again for each raycast.
            Node.Destroy(this);
            return false;
        }
    }
}
