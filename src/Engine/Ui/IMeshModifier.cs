namespace Engine.Ui;

/// <summary>A component that rewrites the mesh of the graphic on its node after the graphic has built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
