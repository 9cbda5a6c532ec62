using Engine.Logging;
using LuaBridge;

namespace Shell.Lua;

/// <summary>The binding layer's log, written to the process log.</summary>
public sealed class EngineLuaLog : ILuaLog
{
    public static readonly EngineLuaLog Instance = new();

    public void Info(string text) => Log.Info(text);
    public void Error(string text) => Log.Error(text);
}
