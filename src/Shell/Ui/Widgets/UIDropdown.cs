using Engine.Scene;
using Engine.Ui.Widgets;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>A drop-down whose value changes, and every closing of its list, call Lua listeners with the value.</summary>
public class UIDropdown : Component
{
    [NonSerialized] public readonly LuaListeners listeners = new();
    private Dropdown? _dropdown;

    public Dropdown dropdown => _dropdown ??= GetComponent<Dropdown>() ?? node.AddComponent<Dropdown>();

    /// <summary>Setting it notifies the listeners even when the value stays.</summary>
    public int value
    {
        get => dropdown.value;
        set
        {
            dropdown.SetValueWithoutNotify(value);
            Notify(dropdown.value);
        }
    }

    protected override void Awake() => dropdown.onValueChanged.AddListener(Notify);

    protected override void OnDestroy() => _dropdown?.onValueChanged.RemoveListener(Notify);

    private void Notify(int current) => listeners.Call("UIDropdown listener", current);

    public void ClearOption() => dropdown.ClearOptions();
    public void AddOption(string option) => dropdown.AddOptions([option]);
    public void AddListener(LuaFunction luaFunction) => listeners.Add(luaFunction);
    public void SetInteractable(bool b) => dropdown.interactable = b;
}
