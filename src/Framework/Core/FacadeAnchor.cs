using Engine.Scene;

namespace Framework;

/// <summary>Marks the facade's node, so that the facade can tell when the world was reset under it.</summary>
public sealed class FacadeAnchor : Component
{
}
