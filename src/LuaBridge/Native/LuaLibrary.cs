using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// Opens LuaJIT with RTLD_GLOBAL before any P/Invoke into it, so that the C modules (which do not
/// link the Lua library themselves) find the lua_* symbols, and hands that handle to our imports.
/// </summary>
internal static class LuaLibrary
{
    public const string Name = "luajit";
    private const string SoName = "libluajit-5.1.so.2";
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lazy<IntPtr> Handle = new(Open);

    // The resolver must be in place before any import of this assembly binds; a library has no other hook as early.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Name ? Handle.Value : IntPtr.Zero;

    private static IntPtr Open()
    {
        var handle = Dl.Open(SoName, RTLD_NOW | RTLD_GLOBAL);
        if (handle == IntPtr.Zero)
            throw new DllNotFoundException(SoName + ": " + Dl.LastError());
        return handle;
    }

    /// <summary>Opens a Lua C module's shared object and returns its opener (a lua_CFunction).</summary>
    public static IntPtr FindOpener(string path, string symbol)
    {
        _ = Handle.Value;
        var lib = Dl.Open(path, RTLD_NOW | RTLD_GLOBAL);
        if (lib == IntPtr.Zero) throw new DllNotFoundException(path + ": " + Dl.LastError());
        var fn = Dl.Symbol(lib, symbol);
        if (fn == IntPtr.Zero) throw new EntryPointNotFoundException(path + ": " + symbol);
        return fn;
    }

    private static class Dl
    {
        [DllImport("libc.so.6", EntryPoint = "dlopen")]
        public static extern IntPtr Open([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

        [DllImport("libc.so.6", EntryPoint = "dlsym")]
        public static extern IntPtr Symbol(IntPtr handle, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport("libc.so.6", EntryPoint = "dlerror")]
        private static extern IntPtr Error();

        public static string LastError() => Marshal.PtrToStringUTF8(Error()) ?? "unknown error";
    }
}
