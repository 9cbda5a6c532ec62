namespace LuaBridge;

/// <summary>A value that cannot cross between Lua and C#, or a chunk that does not compile or run.</summary>
public sealed class LuaException(string message) : Exception(message);
