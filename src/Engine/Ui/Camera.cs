using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// An orthographic camera looking along +z. Its world units are screen pixels scaled by
/// <see cref="orthographicSize"/> (0: half the screen height, so one unit is one pixel) and centred on the
/// node's position (unset: the screen centre). The UI camera carries the tag "UICamera".
/// </summary>
public sealed class Camera : Component
{
    public const string UICameraTag = "UICamera";

    private static readonly List<Camera> Enabled = new();

    public string tag = "";
    public float orthographicSize;

    /// <summary>The first enabled camera with the tag, if any.</summary>
    public static Camera? FindWithTag(string tag)
    {
        foreach (var camera in Enabled)
        {
            if (camera.tag == tag && !camera.isDestroyed) return camera;
        }
        return null;
    }

    /// <summary>Pixels per world unit.</summary>
    public float pixelsPerUnit => orthographicSize > 0 ? Screen.height / 2f / orthographicSize : 1;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var centre = Centre();
        var screen = (new Vector2(world.X, world.Y) - centre) * pixelsPerUnit + new Vector2(Screen.width / 2f, Screen.height / 2f);
        return new Vector3(screen, world.Z - transform.position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var world = (new Vector2(screen.X, screen.Y) - new Vector2(Screen.width / 2f, Screen.height / 2f)) / pixelsPerUnit + Centre();
        return new Vector3(world, transform.position.Z + screen.Z);
    }

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);

    private Vector2 Centre()
    {
        var p = transform.position;
        return p == Vector3.Zero ? new Vector2(Screen.width / 2f, Screen.height / 2f) : new Vector2(p.X, p.Y);
    }
}
