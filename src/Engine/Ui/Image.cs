/*
 * Builds the quads for a sprite and reports the sprite's size to the layout system. The setters
 * store a value and mark the graphic dirty; the base class's Rebuild then calls OnPopulateMesh,
 * which picks plain colour, one quad or up to nine from the sprite, its border and the type. The
 * preferred sizes are read straight from the sprite, so a new sprite also dirties the layout,
 * while the other setters dirty only the vertices.
 */
using System.Numerics;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Graphics;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>
/// Shows a sprite: <see cref="Type.Simple"/> stretches it over the rect; <see cref="Type.Sliced"/> keeps
/// the sprite's borders at their pixel size and stretches only the middle (nine slices). No sprite draws
/// the rect in plain colour.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1 }

    private Sprite? _sprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    [TemplateField]
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    [TemplateField]
    public Type type { get => _type; set { _type = value; SetVerticesDirty(); } }
    /// <summary>
    /// Read only on the single-quad path, which a Sliced image whose sprite has no border takes
    /// too.
    /// </summary>
    [TemplateField]
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    [TemplateField]
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    public override Texture2D? mainTexture => _sprite?.texture;

    /// <summary>
    /// Having no sprite still counts as drawable, because the rect is then filled with plain
    /// colour; only a sprite whose texture is destroyed stops the drawing.
    /// </summary>
    protected internal override bool canDraw => _sprite is not { texture.isDestroyed: true };

    public bool hasBorder => _sprite is { } s && s.border != Vector4.Zero;

    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, _sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, _sprite.rect.height);
        SetAllDirty();
    }

    /// <summary>
    /// Nothing to work out ahead of time: the sizes below are computed from the current sprite at
    /// each read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float preferredWidth => _sprite?.rect.width ?? 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float preferredHeight => _sprite?.rect.height ?? 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = rectTransform.rect;
        if (_sprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        if (_type == Type.Sliced && hasBorder) AddSliced(vh, rect, _sprite, color);
        else AddSimple(vh, rect, _sprite);
    }

    private void AddSimple(VertexHelper vh, Rect rect, Sprite sprite)
    {
        if (_preserveAspect)
        {
            var aspect = sprite.rect.width / sprite.rect.height;
            // A rect wider than the sprite's shape keeps its height and loses width; otherwise it
            // keeps its width. The pivot shares out the leftover: a 200x100 sprite in a 300x100
            // rect becomes 200 wide, and pivot X 0.5 shifts it right by 50.
            if (rect.width / rect.height > aspect)
            {
                var w = rect.height * aspect;
                rect = new Rect(rect.x + (rect.width - w) * rectTransform.pivot.X, rect.y, w, rect.height);
            }
            else
            {
                var h = rect.width / aspect;
                rect = new Rect(rect.x, rect.y + (rect.height - h) * rectTransform.pivot.Y, rect.width, h);
            }
        }
        QuadBuilder.Add(vh, rect, sprite.uvRect, color);
    }

    private void AddSliced(VertexHelper vh, Rect rect, Sprite sprite, Color32 colour)
    {
        var border = sprite.border;  // left, bottom, right, top
        var tw = (float)sprite.texture.width;
        var th = (float)sprite.texture.height;
        var sr = sprite.rect;
        // borders shrink together when the rect is smaller than both of them
        var scaleX = rect.width < border.X + border.Z && border.X + border.Z > 0 ? rect.width / (border.X + border.Z) : 1;
        // Each axis shrinks on its own. With borders 20 and 40 in a rect 30 long the scale is 0.5,
        // so they take 10 and 20 and meet with no middle left.
        var scaleY = rect.height < border.Y + border.W && border.Y + border.W > 0 ? rect.height / (border.Y + border.W) : 1;
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + border.X * scaleX, rect.xMax - border.Z * scaleX, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + border.Y * scaleY, rect.yMax - border.W * scaleY, rect.yMax };
        // Texture coordinates use the unscaled borders, so a shrunken border still shows all of
        // its part of the sprite.
        Span<float> us = stackalloc float[] { sr.xMin / tw, (sr.xMin + border.X) / tw, (sr.xMax - border.Z) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[] { sr.yMin / th, (sr.yMin + border.Y) / th, (sr.yMax - border.W) / th, sr.yMax / th };
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Drops strips without area: those of a zero border, or the middle once the
                // borders fill the rect.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                QuadBuilder.Add(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), colour);
            }
        }
    }
}
