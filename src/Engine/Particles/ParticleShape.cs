namespace Engine.Particles;

public enum ParticleShapeKind { None, Cone, Circle }

/// <summary>
/// Where particles start and which way they go. Cone: from a disc of <see cref="radius"/> across the XZ plane
/// (a line along X as seen on screen), heading up (+Y) and spread outwards by up to <see cref="angle"/> degrees. Circle: from a point within
/// <see cref="radius"/> in the XY plane, heading outwards from the centre. None: from the origin, heading up.
/// </summary>
public sealed class ParticleShape
{
    public ParticleShapeKind kind = ParticleShapeKind.Cone;
    public float angle = 25;
    public float radius = 1;
}
