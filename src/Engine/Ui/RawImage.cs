using Engine.Assets.Textures;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>Shows a texture, or the part of it given by <see cref="uvRect"/> in texture coordinates (0..1, v up).</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = Rect.Unit;

    [TemplateField]
    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    [TemplateField]
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? mainTexture => _texture;

    protected internal override bool canDraw => _texture is not { isDestroyed: true };

    /// <summary>Sizes the rect to the shown part of the texture, in pixels.</summary>
    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Round(_texture.width * _uvRect.width));
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, MathF.Round(_texture.height * _uvRect.height));
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        QuadBuilder.Add(vh, rectTransform.rect, _uvRect, color);
    }
}
