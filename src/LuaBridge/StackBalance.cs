using System.Diagnostics;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Debug builds check that an entry point into LuaJIT leaves the stack where it found it; a leak
/// there grows the stack on every frame and only shows much later.
/// </summary>
internal static class StackBalance
{
    [Conditional("DEBUG")]
    public static void Check(IntPtr L, int expectedTop, string entry)
    {
        var top = lua_gettop(L);
        if (top != expectedTop)
            throw new InvalidOperationException($"{entry} left the Lua stack at {top}, expected {expectedTop}");
    }

    /// <summary>A C function's results must be on the stack it returns.</summary>
    [Conditional("DEBUG")]
    public static void CheckResults(IntPtr L, int results, string prefix, string entry)
    {
        if (results < 0 || results > lua_gettop(L))
            throw new InvalidOperationException($"{prefix}{entry} returned {results} results with {lua_gettop(L)} values on the stack");
    }
}
