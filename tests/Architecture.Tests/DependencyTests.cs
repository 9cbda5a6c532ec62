using NetArchTest.Rules;

namespace Architecture.Tests;

public sealed class DependencyTests
{
    public static TheoryData<DependencyTable.Row> Rows() => new(DependencyTable.Rows());

    [Theory]
    [MemberData(nameof(Rows))]
    public void Layer_uses_nothing_the_table_forbids(DependencyTable.Row row)
    {
        var result = Types.InAssembly(row.assembly).That().ResideInNamespaceStartingWith(row.layer)
            .ShouldNot().HaveDependencyOnAny(row.never).GetResult();
        var failing = (result.FailingTypeNames ?? []).Where(t => !(row.besides ?? []).Any(t.StartsWith));
        Assert.Empty(failing);
    }

    [Fact]
    public void Every_shell_folder_has_its_place_in_the_order()
    {
        var folders = Directory.GetDirectories(Path.Combine(RepositoryRoot(), "src", "Shell"))
            .Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).Order();
        Assert.Equal(DependencyTable.ShellOrder.Order(), folders);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ClientShell.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("ClientShell.slnx not found above the test folder");
    }
}
