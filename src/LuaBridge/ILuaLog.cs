namespace LuaBridge;

/// <summary>Where the binding layer writes what scripts print and the Lua errors it catches; given by its host.</summary>
public interface ILuaLog
{
    void Info(string text);
    void Error(string text);
}
