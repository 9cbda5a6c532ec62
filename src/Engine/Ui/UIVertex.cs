using System.Numerics;
using Engine.Graphics;

namespace Engine.Ui;

/// <summary>One vertex of a UI mesh, in the graphic's local space.</summary>
public record struct UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default);
