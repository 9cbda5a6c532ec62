using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>
/// A slider element: a value from 0 to 1 shown by how far its fill reaches to the right; each change calls
/// the Lua listeners with the slider.
/// </summary>
public class UISlider : Component
{
    /// <summary>The rect stretched from the left edge to the value.</summary>
    public RectTransform? fillRect;

    [NonSerialized] public readonly LuaListeners listeners = new();
    private float _value;

    public void AddListener(LuaBridge.Values.LuaFunction luaFunction) => listeners.Add(luaFunction);

    public float value
    {
        get => _value;
        set
        {
            var next = Math.Clamp(value, 0f, 1f);
            var changed = next != _value;
            _value = next;
            if (changed) listeners.Call("UISlider listener", this);
            if (fillRect is null) return;
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(_value, fillRect.anchorMax.Y);
        }
    }

    protected override void Start() => value = _value;
}
