using System.Numerics;

namespace Engine.Ui;

/// <summary>A component that can refuse pointer hits on the graphics at or below its node.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
