using Shell.Lua;

namespace Bench.Lua;

/// <summary>
/// What the shell's class bindings keep on the managed heap: the live heap after a full collection before
/// and after each of N states is opened (natives, modules and every class of the binding table bound) and
/// kept open. The first state pays for what is shared by the process; each later one for its own tables.
/// usage: binding-memory [N] [--hold SECONDS] (hold: the states stay open that long, for a heap dump)
/// </summary>
public static class BindingMemory
{
    public static int Run(string[] args)
    {
        if (args is ["--help", ..]) { Console.WriteLine("usage: binding-memory [N] [--hold SECONDS]"); return 0; }
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        var hold = Array.IndexOf(args, "--hold") is var h and >= 0 && h + 1 < args.Length ? int.Parse(args[h + 1]) : 0;
        var states = new List<LuaBridge.LuaState>();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 1; i <= count; i++)
        {
            states.Add(LuaManager.OpenState());
            var after = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine($"state {i}: {(after - before) / 1024.0:F1} KiB of managed heap, Lua heap {states[^1].MemoryBytes / 1024.0:F1} KiB");
            before = after;
        }
        if (hold > 0) { Console.WriteLine($"pid {Environment.ProcessId}: holding {hold} s"); Thread.Sleep(hold * 1000); }
        foreach (var s in states) s.Dispose();
        return 0;
    }
}
