using System.Xml.Linq;

namespace Shell.App.Tests.Published;

/// <summary>
/// The directives that keep reflection targets in the published client, checked against the assemblies as
/// built: a new enum or assembly missing from them would only fail in the published program.
/// </summary>
public sealed class PrecompiledDirectivesTests
{
    private static readonly string[] Ours = ["Formats", "Engine", "Framework", "LuaBridge", "Shell", "client"];

    private static readonly XDocument Directives =
        XDocument.Load(Path.Combine(PublishedClient.RepositoryRoot(), "src", "Shell.App", "Precompiled.rd.xml"));

    private static XElement? AssemblyEntry(string name) =>
        Directives.Descendants("Assembly").SingleOrDefault(a => (string?)a.Attribute("Name") == name);

    [Fact]
    public void Every_assembly_of_ours_is_kept_whole()
    {
        var notWhole = Ours.Where(n => (string?)AssemblyEntry(n)?.Attribute("Dynamic") != "Required All");

        Assert.Empty(notWhole);
    }

    [Fact]
    public void Every_public_enum_of_ours_has_its_array_kept()
    {
        var missing = Ours.Select(n => System.Reflection.Assembly.Load(n))
            .SelectMany(a => a.GetTypes().Where(t => t.IsEnum && t.IsVisible)
                .Where(t => AssemblyEntry(a.GetName().Name!)?.Elements("Type").Any(e => (string?)e.Attribute("Name") == t.FullName + "[]") != true)
                .Select(t => t.FullName))
            .ToList();

        Assert.True(missing.Count == 0, "add to Precompiled.rd.xml: " + string.Join(", ", missing.Select(m => m + "[]")));
    }
}
