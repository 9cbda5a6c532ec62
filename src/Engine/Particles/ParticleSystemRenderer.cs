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
    private Material? _sharedMaterial;
    private Material? _instance;

    /// <summary>Among particle renderers, higher draws later (on top); equal orders draw in hierarchy order.</summary>
    public int sortingOrder;

    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            if (!ReferenceEquals(value, _instance)) _instance = null;
        }
    }

    /// <summary>This renderer's own copy of the material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (_instance is null)
            {
                _instance = (_sharedMaterial ?? Material.defaultUI).CreateInstance();
                _sharedMaterial = _instance;
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    /// <summary>True once this renderer made its instance copy of the material.</summary>
    public bool hasInstanceMaterial => _instance is not null;

    public ParticleSystem? system => GetComponent<ParticleSystem>();

    protected internal override void OnEnable() => ParticlePass.Add(this);
    protected internal override void OnDisable() => ParticlePass.Remove(this);
}
