using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Scene;
using Framework;
using Shell.Constants;
using Shell.Lua;

namespace Shell.App;

/// <summary>
/// A measuring aid: at quit, before anything is torn down, one log line says what the process holds
/// besides its file pages: the GC heap by generation, the Lua heap, the C library's allocator and the
/// threads. Made when the setting "memory-report" is on; otherwise nothing of it exists.
/// </summary>
public sealed class MemoryReport : Component
{
    public const string NodeName = "MemoryReport";
    public const string LinePrefix = "Memory at quit: ";

    private static readonly string[] GenerationNames = ["gen0", "gen1", "gen2", "large", "pinned"];

    /// <summary>Makes the report's node, which survives scene changes.</summary>
    public static MemoryReport Create()
    {
        var node = new Node(NodeName);
        Node.DontDestroyOnLoad(node);
        return node.AddComponent<MemoryReport>();
    }

    protected override void OnApplicationQuit() => Log.Info(LinePrefix + Describe());

    /// <summary>The report's text, in KiB: "GC committed C, heap H (gen0 S+F free ...), allocated A, collections, Lua L, malloc ..., threads T".</summary>
    public static string Describe()
    {
        var gc = GC.GetGCMemoryInfo();
        var generations = string.Join(", ", gc.GenerationInfo.ToArray().Select((g, i) =>
            $"{GenerationNames[i]} {Kib(g.SizeAfterBytes)}+{Kib(g.FragmentationAfterBytes)} free"));
        var lua = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.luaState?.MemoryBytes ?? 0;
        var threads = Directory.GetDirectories("/proc/self/task").Length;
        var collections = $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
        return $"GC committed {Kib(gc.TotalCommittedBytes)} KiB, heap {Kib(gc.HeapSizeBytes)} KiB after the last collection ({generations}), " +
               $"{Kib(GC.GetTotalAllocatedBytes())} KiB allocated in all, collections gen0/1/2 {collections}, " +
               $"Lua {Kib(lua)} KiB, {Malloc()}, threads {threads}";
    }

    private static string Malloc()
    {
        try
        {
            var m = mallinfo2();
            return $"malloc arenas {Kib((long)m.arena)} KiB ({Kib((long)m.uordblks)} in use), mapped blocks {Kib((long)m.hblkhd)} KiB";
        }
        catch (EntryPointNotFoundException)
        {
            return "malloc unknown (no mallinfo2)";
        }
    }

    private static long Kib(long bytes) => bytes / 1024;

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();
}
