/*
 * Holds the projects and the shell's folders to the directions in DependencyTable, in two ways.
 * The compiled assemblies are checked row by row, and the shell's source text is searched for
 * names of folders that come later in ShellOrder. A third test compares that order with the
 * folders on disk, since the source search visits only folders the order names. The source tests
 * find the repository through RepositoryRoot.
 */
using System.Text.RegularExpressions;
using NetArchTest.Rules;

namespace Architecture.Tests;

public sealed partial class DependencyTests
{
    public static TheoryData<DependencyTable.Row> Rows() => new(DependencyTable.Rows());

    [Theory]
    [MemberData(nameof(Rows))]
    public void Layer_uses_nothing_the_table_forbids(DependencyTable.Row row)
    {
        var result = Types.InAssembly(row.assembly).That().ResideInNamespaceStartingWith(row.layer)
            .ShouldNot().HaveDependencyOnAny(row.never).GetResult();
        // FailingTypeNames may be null when nothing fails, hence the empty fallback. A type is
        // excused when its full name starts with an entry of besides, so one entry can cover a
        // type or a whole namespace.
        var failing = (result.FailingTypeNames ?? []).Where(t => !(row.besides ?? []).Any(t.StartsWith));
        Assert.Empty(failing);
    }

    // Constants are copied into the code that reads them, so the compiled check cannot see them: read the sources too.
    [Fact]
    public void Shell_sources_name_no_folder_above_their_own()
    {
        var shell = Path.Combine(RepositoryRoot(), "src", "Shell");
        var wrong = new List<string>();
        for (var i = 0; i < DependencyTable.ShellOrder.Length; i++)
        {
            var folder = DependencyTable.ShellOrder[i];
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shell, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Only the top folder and the file name go into typeName, so an exception matches
                // at whatever depth its file lies below that folder.
                var typeName = $"Shell.{folder}.{Path.GetFileNameWithoutExtension(file)}";
                if (DependencyTable.ShellOrderExceptions.Contains(typeName) || file.Contains("/obj/") || file.Contains("/bin/")) continue;
                // A name missing from ShellOrder gives index -1 and passes. In Net (index 3),
                // Shell.Ui (index 6) is reported and Shell.Lua (index 2) is not.
                foreach (Match used in ShellName().Matches(File.ReadAllText(file)))
                    if (Array.IndexOf(DependencyTable.ShellOrder, used.Groups[1].Value) > i)
                        wrong.Add($"{Path.GetRelativePath(shell, file)} uses Shell.{used.Groups[1].Value}");
            }
        }
        Assert.Empty(wrong);
    }

    [GeneratedRegex(@"(?<!namespace )\bShell\.(\w+)\b")]
    private static partial Regex ShellName();

    [Fact]
    public void Every_shell_folder_has_its_place_in_the_order()
    {
        var folders = Directory.GetDirectories(Path.Combine(RepositoryRoot(), "src", "Shell"))
            .Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).Order();
        // Both sides are sorted, so this compares membership only, not the order itself.
        Assert.Equal(DependencyTable.ShellOrder.Order(), folders);
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ClientShell.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("ClientShell.slnx not found above the test folder");
    }
}
