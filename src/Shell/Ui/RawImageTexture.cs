using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Gives the raw image on its node a texture when it wakes, as stored in a scene file.</summary>
public sealed class RawImageTexture : Component
{
    public Texture2D? texture;

    protected override void Awake()
    {
        if (GetComponent<RawImage>() is { } image) image.texture = texture;
    }
}
