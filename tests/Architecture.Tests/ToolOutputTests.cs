using System.Text.Json;

namespace Architecture.Tests;

/// <summary>The dev servers and the content tools run without a display: their build output carries no raylib, LuaJIT binding, engine or shell.</summary>
public sealed class ToolOutputTests
{
    [Theory]
    [InlineData("DevServers", "devservers", "Raylib-cs libraylib raylib LuaBridge Engine Shell")]
    [InlineData("ContentTools", "contenttools", "Raylib-cs libraylib raylib LuaBridge Engine Shell")]
    public void Output_carries_no_library_it_must_not(string project, string assembly, string forbidden)
    {
        var never = forbidden.Split(' ');
        // same configuration and framework as this test's own output: .../bin/<configuration>/<framework>/
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var output = Path.Combine(DependencyTests.RepositoryRoot(), "src", project, "bin", own.Parent!.Name, own.Name);

        var files = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(f)).Where(f => never.Contains(f.Split('.')[0], StringComparer.OrdinalIgnoreCase));
        Assert.Empty(files);

        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(output, assembly + ".deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]);
        Assert.DoesNotContain(libraries, l => never.Contains(l, StringComparer.OrdinalIgnoreCase));
    }
}
