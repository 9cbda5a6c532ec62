using Engine.Scene;

namespace Engine.Ui;

/// <summary>A mesh modifier component: enabling, disabling or changing it rebuilds its graphic's mesh.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => graphic?.SetVerticesDirty();
}
