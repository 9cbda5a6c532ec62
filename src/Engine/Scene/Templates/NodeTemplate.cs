using System.Text.Json;

namespace Engine.Scene.Templates;

/// <summary>
/// A node tree kept as data: names, active flags, components and their stored values, references to its
/// own nodes and to assets. <see cref="Instantiate"/> makes live copies; <see cref="Parse"/> and
/// <see cref="ToJson"/> read and write the JSON form; <see cref="FromNode"/> captures a live tree.
/// </summary>
public class NodeTemplate
{
    internal NodeTemplate(string name, TemplateNode root)
    {
        this.name = name;
        this.root = root;
    }

    public string name { get; set; }
    internal TemplateNode root { get; }

    /// <summary>
    /// Reads a template. <paramref name="source"/> names the file in error messages; assets named by path
    /// are found with <paramref name="resolveAsset"/> (a missing asset is logged and leaves its field empty).
    /// Bad JSON, an unknown component or field, or a bad value raise <see cref="TemplateException"/>.
    /// </summary>
    public static NodeTemplate Parse(string json, string source, AssetResolver? resolveAsset = null)
    {
        using var document = ParseDocument(json, source);
        var root = TemplateJson.Read([document.RootElement], source, resolveAsset, rootNamed: false)[0];
        return new NodeTemplate(root.name, root);
    }

    /// <summary>The tree of <paramref name="node"/> as it is now.</summary>
    public static NodeTemplate FromNode(Node node) => new(node.name, TemplateCapture.Capture(node));

    public string ToJson() => TemplateJson.Write([root], rootNamed: false, (w, write) => write(root));

    /// <summary>A new live copy under <paramref name="parent"/> (a root of the active scene when null), named "&lt;name&gt;(Clone)".</summary>
    public Node Instantiate(Node? parent = null) => TemplateBuilder.Build(root, parent, name + "(Clone)");

    /// <summary>A copy of a live node under <paramref name="parent"/>; its references to its own parts point at the copy's.</summary>
    public static Node Clone(Node original, Node? parent = null) =>
        TemplateBuilder.Build(TemplateCapture.Capture(original), parent, original.name + "(Clone)");

    internal static JsonDocument ParseDocument(string json, string source)
    {
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException($"{source}: not valid JSON: {e.Message}", e); }
    }
}
