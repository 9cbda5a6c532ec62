namespace LuaBridge.Binding;

/// <summary>A bound member as Lua calls it, with the fixed shape of a method that has one.</summary>
internal readonly record struct BoundFunction(LuaCallback Call, CallShape? Shape = null);
