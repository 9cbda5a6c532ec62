using Engine.Assets.Atlases;
using Engine.Assets.Resources;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;

namespace Shell.Ui;

/// <summary>
/// Where the widgets find sprites of UI atlases and pictures by name: the atlas manager's sprites first, then
/// the application's built-in resources. Tests and the gallery put their own in place.
/// </summary>
public static class UiSprites
{
    /// <summary>(atlas name, sprite name) → the sprite, or null.</summary>
    public static Func<string, string, Sprite?> atlasSprite { get; set; } =
        (atlas, sprite) => Images.VeyAtlasManager.Get(atlas, sprite) ?? SpriteLookup.Find(atlas + ":" + sprite, BuiltInResources.Load);

    /// <summary>Picture name → its texture, or null.</summary>
    public static Func<string, Texture2D?> picture { get; set; } = name => BuiltInResources.Load<Texture2D>(name);

    public static Sprite? Get(string atlasName, string spriteName) => atlasSprite(atlasName, spriteName);
}
