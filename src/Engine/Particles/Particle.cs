using System.Numerics;

namespace Engine.Particles;

/// <summary>One live particle, in the system's local space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Vector4 startColor;
    public float lifetime;
    public float age;

    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1;
}
