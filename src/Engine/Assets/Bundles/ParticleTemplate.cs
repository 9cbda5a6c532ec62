using Engine.Scene.Templates;

namespace Engine.Assets.Bundles;

/// <summary>
/// A particle effect: a node template whose nodes carry particle systems, kept with the JSON it was read
/// from. Copies are made with <see cref="NodeTemplate.Instantiate"/> like any template.
/// </summary>
public sealed class ParticleTemplate : NodeTemplate
{
    private ParticleTemplate(NodeTemplate parsed, string name, string json) : base(name, parsed.root) => this.json = json;

    public string json { get; }

    /// <summary>Raises <see cref="TemplateException"/> as <see cref="NodeTemplate.Parse"/> does.</summary>
    public static ParticleTemplate Parse(string name, string json, string source, AssetResolver? resolveAsset) =>
        new(NodeTemplate.Parse(json, source, resolveAsset), name, json);
}
