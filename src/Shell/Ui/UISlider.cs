using Engine.Scene;

namespace Shell.Ui;

/// <summary>A slider element: a value from 0 to 1.</summary>
public class UISlider : Component
{
    private float _value;

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }
}
