using System.Numerics;

namespace Engine.Ui;

/// <summary>Screen ↔ rect conversions. Screen points are pixels from the bottom-left corner; no camera means screen space is world space.</summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rect's plane under a screen point, in the rect's local space; false when the plane is seen edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        if (!Matrix4x4.Invert(rect.SyncedLocalToWorld(), out var toLocal)) return false;
        var local = Vector3.Transform(world, toLocal);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where the view ray through the screen point meets the rect's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        var m = rect.SyncedLocalToWorld();
        var origin = camera is null ? new Vector3(screenPoint, 0) : camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        var planePoint = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var denominator = normal.Z;
        if (MathF.Abs(denominator) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        var t = Vector3.Dot(planePoint - origin, normal) / denominator;
        worldPoint = origin + Vector3.UnitZ * t;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : AsVector2(camera.WorldToScreenPoint(world));

    private static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);
}
