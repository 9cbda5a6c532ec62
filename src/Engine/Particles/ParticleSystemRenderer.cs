using Engine.Scene;
using Engine.Ui;

namespace Engine.Particles;

/// <summary>
/// Draws the particle system on its node as square quads facing the screen, each its particle's size in
/// world units and colour, textured with the material's main texture. Reading <see cref="material"/> makes
/// this renderer its own copy of the shared material, named "&lt;name&gt; (Instance)", so a change to it
/// touches no other effect.
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    private Material? _instance;

    /// <summary>Among particle renderers, higher draws later (on top); equal orders draw in hierarchy order.</summary>
    public int sortingOrder;

    /// <summary>The material drawn with, shared with whatever else uses it (a plain field, so templates store it).</summary>
    public Material? sharedMaterial;

    /// <summary>This renderer's own copy of the shared material, made on first use and again after a new shared material.</summary>
    public Material material
    {
        get
        {
            if (!hasInstanceMaterial)
            {
                _instance = (sharedMaterial ?? Material.defaultUI).CreateInstance();
                sharedMaterial = _instance;
            }
            return _instance!;
        }
        set => sharedMaterial = value;
    }

    /// <summary>True while the renderer draws with the instance copy it made.</summary>
    public bool hasInstanceMaterial => _instance is not null && ReferenceEquals(sharedMaterial, _instance);

    public ParticleSystem? system => GetComponent<ParticleSystem>();

    protected internal override void OnEnable() => ParticlePass.Add(this);
    protected internal override void OnDisable() => ParticlePass.Remove(this);
}
