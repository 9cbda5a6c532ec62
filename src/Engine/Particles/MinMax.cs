namespace Engine.Particles;

/// <summary>A constant or a uniformly random value between two bounds, drawn per particle.</summary>
public readonly record struct MinMax(float min, float max)
{
    public MinMax(float constant) : this(constant, constant) { }

    public float Sample(Random random) => min == max ? min : min + (float)random.NextDouble() * (max - min);

    public static implicit operator MinMax(float constant) => new(constant);
}
