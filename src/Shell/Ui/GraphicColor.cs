using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Sets the colour of the graphics on its node when it wakes, as stored in a scene file.</summary>
public sealed class GraphicColor : Component
{
    public float r = 1, g = 1, b = 1, a = 1;

    protected override void Awake()
    {
        foreach (var graphic in node.GetComponents<Graphic>()) graphic.color = new Color(r, g, b, a);
    }
}
