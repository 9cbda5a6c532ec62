namespace Shell.Tests.Resources;

/// <summary>The repository's demo scripts, found upward from the test's folder, as the content build lists them.</summary>
public static class DemoScripts
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "demo", "lua");
                if (Directory.Exists(path)) return path;
            }
            throw new DirectoryNotFoundException("demo/lua");
        }
    }

    public static string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    /// <summary>
    /// Every demo script under its data-folder path ("Lua/Logic/Game.lua"), with the given ones replaced, so a
    /// test runs the whole demo as the players get it whatever modules the game requires.
    /// </summary>
    public static (string path, string body)[] All(params (string relative, string body)[] replaced)
    {
        var root = Folder;
        var bodies = Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToDictionary(r => r, r => File.ReadAllText(Path.Combine(root, r)));
        foreach (var (relative, body) in replaced)
        {
            if (!bodies.ContainsKey(relative)) throw new FileNotFoundException("demo/lua/" + relative);
            bodies[relative] = body;
        }
        return bodies.Select(kv => ("Lua/" + kv.Key, kv.Value)).ToArray();
    }
}
