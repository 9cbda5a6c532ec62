using System.Numerics;
using Engine.Assets.Textures;

namespace Engine.Ui;

/// <summary>
/// A shader and the values of its properties (floats, vectors, colours, textures), by property name.
/// Copies are independent; <see cref="CreateInstance"/> names its copy "&lt;name&gt; (Instance)".
/// </summary>
public sealed class Material
{
    private static Material? _defaultUI;

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
    }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        _floats = new Dictionary<string, float>(source._floats);
        _vectors = new Dictionary<string, Vector4>(source._vectors);
        _textures = new Dictionary<string, Texture2D?>(source._textures);
    }

    /// <summary>The shared material of graphics that have none of their own.</summary>
    public static Material defaultUI => _defaultUI ??= new Material(Shader.Default) { name = "Default UI Material" };

    public string name { get; set; }
    public Shader shader { get; set; }

    /// <summary>Bumped on every property change, so the backend knows when to send values again.</summary>
    public int version { get; private set; }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Material CreateInstance() => new(this) { name = name + " (Instance)" };

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetFloat(string property, float value) { _floats[property] = value; version++; }
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) { _vectors[property] = value; version++; }
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public void SetColor(string property, Color value) => SetVector(property, new Vector4(value.r, value.g, value.b, value.a));
    public Color GetColor(string property)
    {
        var v = GetVector(property);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string property, Texture2D? value) { _textures[property] = value; version++; }
    public Texture2D? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;

    public override string ToString() => $"Material '{name}' ({shader.name})";
}
