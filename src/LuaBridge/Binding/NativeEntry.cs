using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Binding;

/// <summary>
/// A C# function as Lua sees it: a C closure over one upvalue, the handle of this entry. The one
/// native entry point never lets an exception reach LuaJIT; it returns the error sentinel and the
/// message, which the Lua-side wrapper raises.
/// </summary>
/// Its name comes in two parts ("Node:" and "GetChild") that every state shares, joined only for a message.
internal sealed unsafe class NativeEntry(LuaState state, LuaCallback callback, string prefix, string name)
{
    public readonly LuaState State = state;
    public readonly LuaCallback Callback = callback;
    public readonly string Prefix = prefix;
    public readonly string Name = name;

    public static readonly IntPtr DispatchPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        LuaState? state = null;
        IntPtr saved = IntPtr.Zero;
        try
        {
            var entry = (NativeEntry)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;
            state = entry.State;
            saved = state.ActiveL;
            state.ActiveL = L;
            var results = entry.Callback(state, L);
            StackBalance.CheckResults(L, results, entry.Prefix, entry.Name);
            return results;
        }
        catch (Exception e)
        {
            if (state is null) return 0;
            return PushError(state, L, e);
        }
        finally
        {
            if (state is not null) state.ActiveL = saved;
        }
    }

    private static int PushError(LuaState state, IntPtr L, Exception e)
    {
        try
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            lua_settop(L, 0);
            lua_checkstack(L, 2);
            lua_pushlightuserdata(L, state.Sentinel);
            lua_pushstring(L, e.Message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
