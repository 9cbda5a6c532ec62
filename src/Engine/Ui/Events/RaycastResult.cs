using System.Numerics;
using Engine.Scene;

namespace Engine.Ui.Events;

/// <summary>One element under a screen point. Higher sorting order, then higher depth, is nearer.</summary>
public struct RaycastResult
{
    public Node? gameObject;
    public Graphic? graphic;
    public int sortingOrder;
    /// <summary>Position in drawing order within the sorting order: later drawn is nearer.</summary>
    public int depth;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject is not null;

    public void Clear() => this = default;
}
