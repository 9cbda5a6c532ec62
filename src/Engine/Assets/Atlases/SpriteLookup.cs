using System.Runtime.CompilerServices;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;

namespace Engine.Assets.Atlases;

/// <summary>
/// Sprites by name where assets are looked up: "atlas:sprite" is a sprite of an atlas asset; any other
/// name is a texture asset taken whole as one sprite (the same sprite each time for the same texture).
/// </summary>
public static class SpriteLookup
{
    private static readonly ConditionalWeakTable<Texture2D, Sprite> Whole = new();

    public static Sprite? Find(string name, Func<string, Type, object?> load)
    {
        var colon = name.LastIndexOf(':');
        if (colon > 0 && load(name[..colon], typeof(SpriteAtlas)) is SpriteAtlas atlas)
            return atlas.GetSprite(name[(colon + 1)..]);
        return load(name, typeof(Texture2D)) is Texture2D texture ? Whole.GetValue(texture, Sprite.Whole) : null;
    }
}
