namespace Shell.Ui;

public partial class UILuaEvent
{
    // Lua listeners arrive with the Lua binding layer.
    private void ClearLuaListeners() { }
    private void CallLuaListeners(int triggerType) { }
}
