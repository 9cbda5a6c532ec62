using Engine.Scene;
using LuaBridge.Values;

namespace Shell.Ui;

/// <summary>Lets an animation event call a Lua function with this component.</summary>
public sealed class UIAnimationEvent : Component
{
    public object? parameter;
    public LuaFunction? luaCallBack;

    public void SetAnimateCallBck(LuaFunction? callBack) => luaCallBack = callBack;

    /// <summary>Called from an animation's event.</summary>
    public void AnimateCallLua() => luaCallBack?.Call(this);
}
