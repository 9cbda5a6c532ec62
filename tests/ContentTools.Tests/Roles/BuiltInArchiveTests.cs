/*
 * Rebuilds the first role archive from the demo wardrobe and compares it byte for byte with the
 * copy committed in the client's resources. A change to the demo files or to the tool's output
 * therefore fails here until the committed copy is replaced.
 */
using ContentTools.Roles;

namespace ContentTools.Tests.Roles;

/// <summary>The archive built into the client is committed beside its code, so a fresh clone runs without a content step.</summary>
public sealed class BuiltInArchiveTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "builtin-archive-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not created by the test itself, so it may be missing if the build failed
        // early.
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output until the solution file is found. GetDirectoryName gives
        // null at the drive's root, which ends the search with an exception and not an endless
        // loop.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "ClientShell.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("no ClientShell.slnx above the tests");
        return dir;
    }

    [Fact]
    public void The_client_ships_what_the_roles_tool_builds_of_the_demo_wardrobe()
    {
        var repo = RepositoryRoot();
        RolesCommand.Build(Path.Combine(repo, "demo", "roles"), _out);
        var built = File.ReadAllBytes(Path.Combine(_out, "FirstPack", "JMA_FIRSTPACK"));
        var shipped = File.ReadAllBytes(Path.Combine(repo, "src", "Shell.App", "Resources", "FirstPack", "JMA_FIRSTPACK"));
        Assert.True(built.AsSpan().SequenceEqual(shipped),
            "src/Shell.App/Resources/FirstPack/JMA_FIRSTPACK is not what `contenttools roles demo/roles OUT` writes: copy OUT/FirstPack/JMA_FIRSTPACK there");
    }
}
