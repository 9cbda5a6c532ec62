namespace LuaBridge;

/// <summary>
/// A Lua C function written in C#: reads its arguments from the stack of <paramref name="L"/>,
/// pushes its results and returns their count. It may throw: the binding layer turns the exception
/// into a Lua error raised on the Lua side.
/// </summary>
public delegate int LuaCallback(LuaState state, IntPtr L);
