/*
 * Holds the Lua half of the event listeners: SetListener fills a list per event type, and
 * CallEventDelegate runs that list through CallLuaListeners after the shell callbacks and before
 * any pass-through.
 */
using Engine.Logging;
using LuaBridge.Values;

namespace Shell.Ui;

public partial class UILuaEvent
{
    /// <summary>The Lua listeners per event type; each function is listed once.</summary>
    public readonly Dictionary<int, List<LuaFunction>> luaEventDelegates = new();

    public void SetListener(int triggerType, LuaFunction eventDelegate)
    {
        if (!luaEventDelegates.TryGetValue(triggerType, out var list)) luaEventDelegates[triggerType] = list = new();
        if (!list.Contains(eventDelegate)) list.Add(eventDelegate);
    }

    private void ClearLuaListeners() => luaEventDelegates.Clear();

    private void CallLuaListeners(int triggerType)
    {
        if (!luaEventDelegates.TryGetValue(triggerType, out var functions)) return;
        // Iterates a copy, because a listener may add or clear listeners while it runs, which
        // would otherwise break the loop.
        foreach (var function in functions.ToArray())
        {
            try { function.Call(this); }
            catch (Exception e) { Log.Error($"UI event {triggerType} Lua listener on {node.path} failed: {e}"); }
        }
    }
}
