using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;

namespace Engine.Assets.Atlases;

/// <summary>
/// The JSON form of an atlas: {"texture": "asset name", "sprites": [{"name", "rect": [x, y, w, h],
/// "pivot": [x, y], "border": [left, bottom, right, top]}]}. Rectangles are in texture pixels with y from
/// the bottom; pivot defaults to the centre, border to none.
/// </summary>
public sealed class AtlasFile
{
    public string texture { get; set; } = "";
    public List<AtlasSprite> sprites { get; set; } = new();

    /// <summary>The atlas described by <paramref name="json"/>, its texture found by <paramref name="findTexture"/>.</summary>
    public static SpriteAtlas Read(string name, byte[] json, Func<string, Texture2D?> findTexture)
    {
        var file = JsonSerializer.Deserialize(json, AtlasFileJson.Default.AtlasFile) ?? throw new InvalidDataException("the atlas is null");
        if (string.IsNullOrEmpty(file.texture)) throw new InvalidDataException("the atlas names no texture");
        var texture = findTexture(file.texture) ?? throw new InvalidDataException($"the atlas texture \"{file.texture}\" is missing");
        var sprites = new List<Sprite>(file.sprites.Count);
        foreach (var s in file.sprites)
        {
            if (s is null || string.IsNullOrEmpty(s.name)) throw new InvalidDataException("an atlas sprite has no name");
            if (s.rect is not { Length: 4 }) throw new InvalidDataException($"sprite \"{s.name}\" needs \"rect\": [x, y, width, height]");
            var pivot = s.pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            var border = s.border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
            try { sprites.Add(new Sprite(texture, new Rect(s.rect[0], s.rect[1], s.rect[2], s.rect[3]), pivot, border, s.name)); }
            catch (ArgumentException e) { throw new InvalidDataException($"sprite \"{s.name}\": {e.Message}", e); }
        }
        return new SpriteAtlas(name, texture, sprites);
    }
}

public sealed class AtlasSprite
{
    public string name { get; set; } = "";
    public float[]? rect { get; set; }
    public float[]? pivot { get; set; }
    public float[]? border { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AtlasFile))]
internal sealed partial class AtlasFileJson : JsonSerializerContext;
