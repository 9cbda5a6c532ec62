using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of a node relative to its parent. Every node has exactly one; adding a
/// subclass (for instance a rect transform) with <see cref="Node.AddComponent{T}"/> replaces it and keeps
/// the local values. The tree itself lives on <see cref="Node"/>; <see cref="parent"/> is a view of it.
/// </summary>
public class Transform : Component
{
    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public Transform? parent
    {
        get => node.parent?.transform;
        set => node.SetParent(value?.node);
    }

    public int childCount => node.childCount;
    public Transform GetChild(int index) => node.GetChild(index).transform;

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => parent is { } p ? localMatrix * p.localToWorldMatrix : localMatrix;

    public Vector3 position
    {
        get => Vector3.Transform(Vector3.Zero, localToWorldMatrix);
        set
        {
            if (parent is { } p && Matrix4x4.Invert(p.localToWorldMatrix, out var toParent))
                localPosition = Vector3.Transform(value, toParent);
            else
                localPosition = value;
        }
    }

    public Quaternion rotation => parent is { } p ? localRotation * p.rotation : localRotation;

    /// <summary>Called when a replacing transform takes over; subclasses copy what they understand.</summary>
    protected internal virtual void CopyFrom(Transform previous)
    {
        localPosition = previous.localPosition;
        localRotation = previous.localRotation;
        localScale = previous.localScale;
    }
}
