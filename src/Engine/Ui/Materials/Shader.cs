namespace Engine.Ui;

/// <summary>
/// A shader known by name. The backend holds the GPU programs; these are the ones it has:
/// "UI/Default" (texture × vertex colour) and "UI/Spotlight" (the same, clear inside the circle of radius
/// "_Radius" pixels around "_Center", so everything outside it is darkened by the drawn colour) and
/// "UI/ColorKey" (the default, but texels of exactly the colour "_KeyColor" are not drawn: pictures without
/// alpha mark their clear texels with that one value).
/// </summary>
public sealed class Shader
{
    public const string DefaultName = "UI/Default";
    public const string SpotlightName = "UI/Spotlight";
    public const string ColorKeyName = "UI/ColorKey";

    private static readonly Dictionary<string, Shader> Known = new()
    {
        [DefaultName] = new Shader(DefaultName),
        [SpotlightName] = new Shader(SpotlightName),
        [ColorKeyName] = new Shader(ColorKeyName),
    };

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    public static Shader Default => Known[DefaultName];

    public override string ToString() => $"Shader '{name}'";
}
