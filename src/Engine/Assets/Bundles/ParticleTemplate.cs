using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>A particle effect as its JSON description, checked to be well-formed; the particle component reads it.</summary>
public sealed class ParticleTemplate
{
    public ParticleTemplate(string name, string json)
    {
        using (JsonDocument.Parse(json)) { }
        this.name = name;
        this.json = json;
    }

    public string name { get; set; }
    public string json { get; }
}
