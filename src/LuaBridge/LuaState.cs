using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge.Binding;
using LuaBridge.Values;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// One LuaJIT state with the standard libraries and the binding layer's helpers. It belongs to the
/// thread that made it: a call from any other thread is refused before it reaches LuaJIT. Lua function
/// references collected on other threads are released here on the next call.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly GCHandle _self;
    private readonly List<GCHandle> _entries = new();
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly Dictionary<Type, int> _metatables = new();
    internal readonly ObjectTable Objects = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Where printed lines and caught Lua errors go.</summary>
    public ILuaLog Log { get; }

    private readonly int _wrapRef, _tracebackRef, _objectsRef, _instanceRef, _staticRef, _resolveRef;

    /// <summary>The main thread of the state.</summary>
    public IntPtr L { get; private set; }

    /// <summary>The thread running now: the main one, or the coroutine that called into C#.</summary>
    internal IntPtr ActiveL;

    /// <summary>
    /// Calls through accessors compiled at run time (members and delegate types the generator did not
    /// cover), counted so that tests can hold the scripts to the generated ones.
    /// </summary>
    internal int CompiledAccessorCalls;

    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>The light userdata that a C# function returns first to signal an error.</summary>
    public IntPtr Sentinel => GCHandle.ToIntPtr(_self);

    public LuaState(ILuaLog log)
    {
        Log = log;
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        ActiveL = L;
        _self = GCHandle.Alloc(this);
        _fixedWrappers = new FixedWrappers(this);
        luaL_openlibs(L);

        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(Prelude.Source), "=prelude");
        lua_pushlightuserdata(L, Sentinel);
        CheckedCall(L, 1, 1, "prelude");
        _wrapRef = FieldRef("wrap");
        _tracebackRef = FieldRef("traceback");
        _objectsRef = FieldRef("objects");
        _instanceRef = FieldRef("instance");
        _staticRef = FieldRef("static");
        lua_pop(L, 1);
        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(ResolveSource), "=resolve");
        _resolveRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Register("print", Print);
        Register(ReportErrorFunction, ReportLuaError);
    }

    /// <summary>The global that Lua-side helpers call to log an error they caught (with its traceback).</summary>
    public const string ReportErrorFunction = "LuaBridge_ReportError";

    private static int ReportLuaError(LuaState state, IntPtr L)
    {
        state.Log.Error(LuaErrorLog + state.ToDisplayString(L, 1));
        return 0;
    }

    /// <summary>A C# function as a Lua function held by C#.</summary>
    public LuaFunction MakeFunction(LuaCallback callback, string name)
    {
        CheckAccess();
        PushFunction(L, callback, name);
        var fn = ToFunction(L, -1)!;
        lua_pop(L, 1);
        return fn;
    }

    /// <summary>The message handler that adds a traceback to an error, as a Lua function.</summary>
    public LuaFunction MakeTraceback()
    {
        CheckAccess();
        PushTraceback(L);
        var fn = ToFunction(L, -1)!;
        lua_pop(L, 1);
        return fn;
    }

    private int FieldRef(string name)
    {
        lua_getfield(L, -1, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private const string ResolveSource = """
local name = ...
local v = _G
for part in string.gmatch(name, "[^%.]+") do
  local t = type(v)
  if t ~= "table" and t ~= "userdata" then return nil end
  v = v[part]
  if v == nil then return nil end
end
return v
""";

    /// <summary>Compiles source text (never bytecode: the VM does not verify it) and pushes the chunk.</summary>
    internal static void LoadChunk(IntPtr L, ReadOnlySpan<byte> source, string chunkName)
    {
        var status = TryLoadChunk(L, source, chunkName);
        if (status != LUA_OK)
        {
            var msg = lua_tostringvalue(L, -1) ?? "load failed";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    internal static int TryLoadChunk(IntPtr L, ReadOnlySpan<byte> source, string chunkName)
    {
        var name = Utf8Z(chunkName);
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        byte empty = 0;
        fixed (byte* src = source)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, src == null ? &empty : src, (nuint)source.Length, n, mode);
    }

    /// <summary>Pushes a C# function as a Lua function. Wrapped functions raise a Lua error when the callback throws.</summary>
    public void PushFunction(IntPtr L, LuaCallback callback, string name, bool wrapped = true) =>
        PushFunction(L, callback, "", name, wrapped);

    /// <summary>The same, named by a prefix and a name that the caller shares between states.</summary>
    internal void PushFunction(IntPtr L, LuaCallback callback, string prefix, string name, bool wrapped = true)
    {
        var handle = GCHandle.Alloc(new NativeEntry(this, callback, prefix, name));
        _entries.Add(handle);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(handle));
        lua_pushcclosure(L, NativeEntry.DispatchPointer, 1);
        if (!wrapped) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        lua_insert(L, -2);
        CheckedCall(L, 1, 1, "wrap");
    }

    /// <summary>A call of the layer's own Lua helpers, which do not fail; if one does, the error is raised here.</summary>
    internal static void CheckedCall(IntPtr L, int args, int results, string what)
    {
        if (lua_pcall(L, args, results, 0) == LUA_OK) return;
        var msg = lua_tostringvalue(L, -1) ?? "unknown error";
        lua_pop(L, 1);
        throw new LuaException($"{what} failed: {msg}");
    }

    /// <summary>Sets a global (or a field of a global table, "a.b") to a C# function.</summary>
    public void Register(string name, LuaCallback callback)
    {
        CheckAccess();
        var top = lua_gettop(L);
        var dot = name.LastIndexOf('.');
        if (dot < 0)
        {
            PushFunction(L, callback, name);
            lua_setfield(L, LUA_GLOBALSINDEX, name);
        }
        else
        {
            var table = GetOrCreateTable(name[..dot]);
            PushFunction(L, callback, name);
            lua_setfield(L, table, name[(dot + 1)..]);
            lua_pop(L, 1);
        }
        StackBalance.Check(L, top, nameof(Register));
    }

    /// <summary>Pushes the global table of that dotted name, creating missing levels; returns its absolute index.</summary>
    internal int GetOrCreateTable(string dotted)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in dotted.Split('.'))
        {
            lua_getfield(L, -1, part);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushvalue(L, -1);
                lua_setfield(L, -3, part);
            }
            lua_remove(L, -2);
        }
        return lua_gettop(L);
    }

    /// <summary>Runs a full garbage collection cycle, then releases references dropped by C#.</summary>
    public void Collect()
    {
        CheckAccess();
        lua_gc(L, LUA_GCCOLLECT, 0);
        DrainReleasedRefs();
    }

    /// <summary>Memory used by the Lua heap, in bytes.</summary>
    public long MemoryBytes => IsDisposed ? 0 : lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);

    /// <summary>Number of C# objects that Lua currently holds.</summary>
    public int HeldObjectCount => Objects.Count;

    // Counted apart from the queue: a plain read is all the common case (nothing to release) costs on every call.
    private int _pendingReleases;

    internal void QueueRelease(int reference)
    {
        _releasedRefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    internal void DrainReleasedRefs()
    {
        if (Volatile.Read(ref _pendingReleases) == 0) return;
        while (_releasedRefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingReleases);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>Whether the calling thread is the one the state belongs to.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Refuses a closed state and a call from a thread other than the owner, before any native call.</summary>
    internal void CheckAccess()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaState));
        if (!IsOwnerThread)
            throw new InvalidOperationException(
                $"the Lua state belongs to thread {_ownerThread}; thread {Environment.CurrentManagedThreadId} may not call it");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        CheckAccess();
        lua_close(L);
        L = IntPtr.Zero;
        ActiveL = IntPtr.Zero;
        foreach (var h in _entries) h.Free();
        _entries.Clear();
        _metatables.Clear();
        _self.Free();
    }

    private static int Print(LuaState state, IntPtr L)
    {
        var n = lua_gettop(L);
        var parts = new string[n];
        for (var i = 1; i <= n; i++) parts[i - 1] = state.ToDisplayString(L, i);
        state.Log.Info(string.Join("\t", parts));
        return 0;
    }
}
