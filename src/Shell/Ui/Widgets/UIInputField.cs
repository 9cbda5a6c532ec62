/*
 * Connects an InputField on the same node, added if missing, to Lua listeners. Start subscribes to
 * its change and end-of-edit events, and both reach the same listeners with the same arguments,
 * each gated by its own flag.
 */
using Engine.Scene;
using Engine.Ui.Widgets;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>A text field whose changes and end of editing call Lua listeners with (text, <see cref="parameter"/>).</summary>
public class UIInputField : Component
{
    [NonSerialized] public readonly LuaListeners listeners = new();
    [NonSerialized] public object? parameter;
    public bool onChangeEvent = true;
    public bool onEndEvent = true;
    private InputField? _field;

    public InputField inputField => _field ??= GetComponent<InputField>() ?? node.AddComponent<InputField>();

    protected override void Start()
    {
        inputField.onValueChanged.AddListener(OnChanged);
        inputField.onEndEdit.AddListener(OnEnd);
    }

    protected override void OnDestroy()
    {
        // Uses the backing field, not the property, which would look up or even add an InputField
        // during destruction. If none was ever resolved, nothing was subscribed.
        _field?.onValueChanged.RemoveListener(OnChanged);
        _field?.onEndEdit.RemoveListener(OnEnd);
    }

    private void OnChanged(string text)
    {
        if (onChangeEvent) listeners.Call("UIInputField listener", text, parameter);
    }

    private void OnEnd(string text)
    {
        if (onEndEvent) listeners.Call("UIInputField listener", text, parameter);
    }

    public void AddListener(LuaFunction luaFunction) => listeners.Add(luaFunction);
    public void ClearListener() => listeners.Clear();
}
