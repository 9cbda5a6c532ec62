namespace Engine.Particles;

/// <summary>A number of particles emitted at once when the system time reaches <see cref="time"/>, once per cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);
