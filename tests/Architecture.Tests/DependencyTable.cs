using System.Reflection;

namespace Architecture.Tests;

/// <summary>
/// The allowed directions between the projects and folders, as one table: each row names a layer (the types of
/// an assembly below a namespace) and what it must never use; <c>besides</c> names the namespaces or types the
/// row leaves out, each for a reason given beside it.
/// </summary>
public static class DependencyTable
{
    public sealed record Row(Assembly assembly, string layer, string[] never, string[]? besides = null)
    {
        public override string ToString() => $"{layer} never uses {string.Join(", ", never)}";
    }

    private static readonly Assembly Formats = typeof(global::Formats.Frames.FrameCodec).Assembly;
    private static readonly Assembly Engine = typeof(global::Engine.Graphics.Color32).Assembly;
    private static readonly Assembly LuaBridge = typeof(global::LuaBridge.LuaState).Assembly;
    private static readonly Assembly Framework = typeof(global::Framework.Facade).Assembly;
    private static readonly Assembly Shell = typeof(global::Shell.Constants.AppConst).Assembly;
    private static readonly Assembly ShellApp = typeof(global::Shell.App.ClientBoot).Assembly;
    private static readonly Assembly ContentTools = typeof(global::ContentTools.IToolCommand).Assembly;
    private static readonly Assembly DevServers = typeof(global::DevServers.Interrupt).Assembly;

    private const string Raylib = "Raylib_cs";

    /// <summary>Inside the shell, lowest first: a folder may use the folders before it, never those after it.</summary>
    public static readonly string[] ShellOrder =
        ["Constants", "Scheduler", "Lua", "Net", "Images", "Roles", "Ui", "Resources", "Platform", "Compression", "Host"];

    /// <summary>
    /// The one binding table names classes of every folder, and the accessors generated from it reach them; they are
    /// the list and its machinery, not users.
    /// </summary>
    public static readonly string[] ShellOrderExceptions = ["Shell.Lua.LuaBindings", "Shell.Lua.LuaGeneratedAccessors"];

    public static IEnumerable<Row> Rows()
    {
        // the formats are pure: bytes in, bytes out
        yield return new(Formats, "Formats", ["Engine", "LuaBridge", "Framework", "Shell", "ContentTools", "DevServers", Raylib]);
        // the engine is the platform: it uses no other project of ours but Formats, and raylib only in its raylib backend
        yield return new(Engine, "Engine", ["LuaBridge", "Framework", "Shell", "ContentTools", "DevServers"]);
        yield return new(Engine, "Engine", [Raylib], besides: ["Engine.Backend.Raylib"]);
        // shared drawing values are a leaf; UI, assets and effects draw through the backend interface only
        yield return new(Engine, "Engine.Graphics", ["Engine.Backend", "Engine.Ui", "Engine.Assets", "Engine.Scene"]);
        foreach (var layer in new[] { "Engine.Ui", "Engine.Assets", "Engine.Particles", "Engine.Scene" })
            yield return new(Engine, layer, ["Engine.Backend.Raylib", "Engine.Backend.Null"]);
        // the drivers pick the backend: the windowed one is handed raylib's, the headless one makes the null one
        yield return new(Engine, "Engine.Time", ["Engine.Backend.Raylib"]);

        yield return new(LuaBridge, "LuaBridge", ["Engine", "Framework", "Shell", Raylib]);
        yield return new(Framework, "Framework", ["LuaBridge", "Shell", Raylib]);
        yield return new(Shell, "Shell", ["Shell.App", "ContentTools", "DevServers", Raylib]);
        for (var i = 0; i < ShellOrder.Length; i++)
            yield return new(Shell, $"Shell.{ShellOrder[i]}", ShellOrder[(i + 1)..].Select(f => $"Shell.{f}").ToArray(),
                besides: ShellOrderExceptions);

        yield return new(ShellApp, "Shell.App", ["ContentTools", "DevServers", Raylib]);
        // the content tools use the formats only: they write bundles without the engine that reads them
        yield return new(ContentTools, "ContentTools", ["Engine", "Shell", "LuaBridge", "Framework", "DevServers", Raylib]);
        // the servers run without a display: the formats and their own code only
        yield return new(DevServers, "DevServers", ["Engine", "Shell", "LuaBridge", "Framework", "ContentTools", Raylib]);
    }
}
