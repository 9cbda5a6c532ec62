using System.Text.Json;

namespace Engine.Scene.Templates;

/// <summary>
/// A scene kept as data: {"name": ..., "roots": [node, ...]}, where node paths in values start with a
/// root's name. <see cref="Load"/> replaces the active scene with a copy; nodes that survive scene changes stay.
/// </summary>
public sealed class SceneTemplate
{
    private readonly List<TemplateNode> _roots;

    private SceneTemplate(string name, List<TemplateNode> roots)
    {
        this.name = name;
        _roots = roots;
    }

    public string name { get; }
    public int rootCount => _roots.Count;

    public static SceneTemplate Parse(string json, string source, AssetResolver? resolveAsset = null)
    {
        using var document = NodeTemplate.ParseDocument(json, source);
        var e = document.RootElement;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new TemplateException($"{source}: a scene needs a \"name\"");
        if (!e.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"{source}: a scene needs a \"roots\" array");
        return new SceneTemplate(n.GetString()!, TemplateJson.Read(roots.EnumerateArray().ToArray(), source, resolveAsset, rootNamed: true));
    }

    /// <summary>The root nodes of <paramref name="scene"/> as they are now.</summary>
    public static SceneTemplate FromScene(Scene scene) =>
        new(scene.name, TemplateCapture.Capture(scene.rootNodes.Where(r => !r.isDestroyed).ToList()));

    public string ToJson() => TemplateJson.Write(_roots, rootNamed: true, (w, write) =>
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartArray("roots");
        foreach (var r in _roots) write(r);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// Makes a new active scene of this name (the previous scene's nodes are destroyed, survivors stay)
    /// and fills it with copies of the roots, keeping their names. Returns the new scene.
    /// </summary>
    public Scene Load()
    {
        var scene = SceneManager.LoadScene(name);
        TemplateBuilder.BuildAll(_roots);
        return scene;
    }
}
