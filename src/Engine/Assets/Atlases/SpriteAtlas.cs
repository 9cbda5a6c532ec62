/*
 * Keeps an atlas's sprites in the order given and indexes them by exact, case-sensitive name; the
 * list and count include duplicates that lookup by name passes over.
 */
using Engine.Assets.Sprites;
using Engine.Assets.Textures;

namespace Engine.Assets.Atlases;

/// <summary>Named sprites cut from one texture. The first sprite of a name wins.</summary>
public sealed class SpriteAtlas
{
    private readonly List<Sprite> _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        this.texture = texture;
        // Copies the sequence, so later changes to the caller's collection don't reach the atlas.
        _sprites = sprites.ToList();
        foreach (var s in _sprites) _byName.TryAdd(s.name, s);
    }

    public string name { get; set; }
    public Texture2D texture { get; }
    public int spriteCount => _sprites.Count;
    public IReadOnlyList<Sprite> sprites => _sprites;

    public Sprite? GetSprite(string spriteName) => _byName.GetValueOrDefault(spriteName);
}
