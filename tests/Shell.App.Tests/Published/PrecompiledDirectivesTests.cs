/*
 * Holds Precompiled.rd.xml, read from the source tree, against the assemblies loaded into the test
 * process, so nothing is published here. One test asks that each assembly in Ours has an entry
 * keeping all of it. The other walks the visible value types and looks up the instantiations and
 * enum arrays named for each. Both gather what is missing before asserting, so one run shows more
 * than the first gap.
 */
using System.Xml.Linq;

namespace Shell.App.Tests.Published;

/// <summary>
/// The directives that keep reflection targets in the published client, checked against the assemblies as
/// built: a new enum, struct or assembly missing from them would only fail in the published program.
/// </summary>
public sealed class PrecompiledDirectivesTests
{
    private static readonly string[] Ours = ["Formats", "Engine", "Framework", "LuaBridge", "Shell", "client"];

    /// <summary>
    /// RepositoryRoot is static, so calling it does not run the fixture's constructor and its
    /// publish.
    /// </summary>
    private static readonly XDocument Directives =
        XDocument.Load(Path.Combine(PublishedClient.RepositoryRoot(), "src", "Shell.App", "Precompiled.rd.xml"));

    /// <summary>
    /// Null when the assembly has no entry; two entries of one name make SingleOrDefault throw.
    /// </summary>
    private static XElement? AssemblyEntry(string name) =>
        Directives.Descendants("Assembly").SingleOrDefault(a => (string?)a.Attribute("Name") == name);

    private static IEnumerable<Type> PublicValueTypes() =>
        Ours.Select(n => System.Reflection.Assembly.Load(n))
            .SelectMany(a => a.GetTypes().Where(t => t.IsValueType && t.IsVisible && !t.IsGenericTypeDefinition));

    /// <summary>"Type Method" for each instantiation the directives ask for, by generic argument.</summary>
    private static HashSet<string> Instantiations(Type argument) =>
        Directives.Descendants("Method")
            .Where(m => m.Elements("GenericArgument").Any(g => (string?)g.Attribute("Name") == $"{argument.FullName}, {argument.Assembly.GetName().Name}"))
            .Select(m => $"{m.Parent!.Attribute("Name")!.Value} {m.Attribute("Name")!.Value}")
            .ToHashSet();

    [Fact]
    public void Every_assembly_of_ours_is_kept_whole()
    {
        // An absent entry gives null, which also differs from the wanted text, so it is reported
        // like a wrong one.
        var notWhole = Ours.Where(n => (string?)AssemblyEntry(n)?.Attribute("Dynamic") != "Required All");

        Assert.Empty(notWhole);
    }

    [Fact]
    public void Every_public_enum_and_struct_of_ours_has_what_the_bridge_makes_of_it_at_run_time()
    {
        string[] forEnums = ["LuaBridge.Binding.LuaRead Enum", "LuaBridge.Binding.LuaPush Enum"];
        string[] forStructs = ["LuaBridge.Binding.LuaRead SelfBox", "LuaBridge.Binding.LuaRead Ref"];
        var missing = new List<string>();
        foreach (var type in PublicValueTypes())
        {
            var kept = Instantiations(type);
            missing.AddRange((type.IsEnum ? forEnums : forStructs).Where(m => !kept.Contains(m)).Select(m => $"{m}<{type.FullName}>"));
            var arrays = AssemblyEntry(type.Assembly.GetName().Name!)?.Elements("Type").Select(e => (string?)e.Attribute("Name"));
            // Comparing with true also counts a null, from an assembly without an entry, as a
            // missing array.
            if (type.IsEnum && arrays?.Contains(type.FullName + "[]") != true) missing.Add(type.FullName + "[]");
        }

        Assert.True(missing.Count == 0, "add to Precompiled.rd.xml: " + string.Join(", ", missing));
    }
}
