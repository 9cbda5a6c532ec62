using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets.Textures;
using Engine.Ui;

namespace Engine.Assets.Bundles;

/// <summary>
/// The JSON form of a material: {"shader": "UI/Spotlight", "floats": {"_Radius": 120}, "vectors":
/// {"_Center": [x, y, z, w]}, "colors": {"_Color": [r, g, b, a]}, "textures": {"_MainTex": "asset name"}}.
/// The material is named after its asset.
/// </summary>
public sealed class MaterialFile
{
    public string shader { get; set; } = "";
    public Dictionary<string, float> floats { get; set; } = new();
    public Dictionary<string, float[]> vectors { get; set; } = new();
    public Dictionary<string, float[]> colors { get; set; } = new();
    public Dictionary<string, string> textures { get; set; } = new();

    public static Material Read(string name, byte[] json, Func<string, Texture2D?> findTexture)
    {
        var file = JsonSerializer.Deserialize(json, MaterialFileJson.Default.MaterialFile) ?? throw new InvalidDataException("the material is null");
        var shader = Shader.Find(file.shader) ?? throw new InvalidDataException($"unknown shader \"{file.shader}\"");
        var material = new Material(shader) { name = name };
        foreach (var (property, value) in file.floats) material.SetFloat(property, value);
        foreach (var (property, v) in file.vectors) material.SetVector(property, Four(property, v, 0));
        foreach (var (property, c) in file.colors)
        {
            var v = Four(property, c, 1);
            material.SetColor(property, new Color(v.X, v.Y, v.Z, v.W));
        }
        foreach (var (property, texture) in file.textures)
            material.SetTexture(property, findTexture(texture) ?? throw new InvalidDataException($"texture \"{texture}\" of \"{property}\" is missing"));
        return material;
    }

    /// <summary>Two to four numbers; the missing ones are 0, or <paramref name="last"/> for the fourth.</summary>
    private static Vector4 Four(string property, float[]? v, float last)
    {
        if (v is not { Length: >= 2 and <= 4 }) throw new InvalidDataException($"\"{property}\" needs two to four numbers");
        return new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : last);
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(MaterialFile))]
internal sealed partial class MaterialFileJson : JsonSerializerContext;
