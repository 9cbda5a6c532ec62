/*
 * Checks that BuiltInRoleIndex.Install writes an index taken from the start of the built-in
 * archive, and that RolePicManager finds pictures through it. Each test gets its own temporary
 * data folder holding a one-picture archive, and Dispose puts the process-wide settings back.
 */
using Engine;
using Engine.Assets.Resources;
using Engine.Logging;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

[Collection(RoleStatics.Name)]
public sealed class BuiltInRoleIndexTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "builtin-index-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor body redirects the folder, so Dispose can restore the earlier
    /// value.
    /// </summary>
    private readonly string _resources = BuiltInResources.folder;
    private readonly byte[] _archive = Archive(0, (ERolePart.Body, 2000, Record([FrameSpec.Filled(2, 2, 50)]), Jxt((8, 1))));

    public BuiltInRoleIndexTests()
    {
        Application.Configure(new ApplicationOptions(DataFolder: _data));
        BuiltInResources.folder = Path.Combine(_data, "Resources");
        Directory.CreateDirectory(Path.Combine(_data, "Resources", "FirstPack"));
        File.WriteAllBytes(Path.Combine(_data, "Resources", "FirstPack", "JMA_FIRSTPACK"), _archive);
    }

    public void Dispose()
    {
        RolePicManager.Clear();
        BuiltInResources.folder = _resources;
        Application.Configure(new ApplicationOptions());
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void The_index_is_written_when_missing_or_different_and_finds_the_built_in_pictures()
    {
        Assert.True(BuiltInRoleIndex.Install());
        // The index equals the first 95 bytes of the archive; the picture data after them is not
        // copied.
        Assert.Equal(_archive[..(2 + 93)], File.ReadAllBytes(BuiltInRoleIndex.path));
        RolePicManager.Init();
        // The frame was filled with palette index 50, so its first pixel proves the picture was
        // really read.
        Assert.Equal(50, RolePicManager.Get(ERolePart.Body, 2000, null)!.GetBmp(8, 0)!.data![0]);

        // Three bytes that differ from the index: an existing file is compared, not just taken as
        // present.
        File.WriteAllBytes(BuiltInRoleIndex.path, [1, 0, 9]);
        Assert.True(BuiltInRoleIndex.Install());
        Assert.Equal(_archive[..(2 + 93)], File.ReadAllBytes(BuiltInRoleIndex.path));
    }

    [Fact]
    public void Without_a_built_in_archive_nothing_is_written()
    {
        // Removes the archive the constructor wrote, so Install has no source, returns false and
        // leaves no index behind.
        File.Delete(Path.Combine(_data, "Resources", "FirstPack", "JMA_FIRSTPACK"));
        using var log = Log.Capture();
        Assert.False(BuiltInRoleIndex.Install());
        Assert.Contains("Built-in role archive missing !! FirstPack/JMA_FIRSTPACK", log.Texts);
        Assert.False(File.Exists(BuiltInRoleIndex.path));
    }
}
