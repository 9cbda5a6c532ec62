/*
 * Checks the loading line and slider that the resource service draws while Lua scripts download,
 * and the line it shows during the first-run copy. The counters are statics of the service, so the
 * tests set them directly, call a refresh and read the result through ResourceWorld. That world
 * supplies a virtual clock, which lets the once-per-second limit be tested without waiting.
 */
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourceWorldCollection.Name)]
public sealed class ProgressLineTests
{
    private static void SetProgress(float done, float listed, int bytes)
    {
        VeyResourceManager.luaScriptsCount = done;
        VeyResourceManager.luaScriptsDownloadCount = listed;
        VeyResourceManager.totalLuaLen = bytes;
    }

    /// <summary>
    /// An exact half goes to the even number: 1 of 8 is 12.5 and shows 12%, while 3 of 8 is 37.5
    /// and shows 38%. The slider takes the unrounded fraction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Đang tải trò chơi (0%) 0byte / 5,915,385byte.", 0f)]
    [InlineData(1, 8, 1234, "Đang tải trò chơi (12%) 1,234byte / 5,915,385byte.", 0.125f)]
    [InlineData(3, 8, 2484462, "Đang tải trò chơi (38%) 2,484,462byte / 5,915,385byte.", 0.375f)]
    [InlineData(8, 8, 5915385, "Đang tải trò chơi (100%) 5,915,385byte / 5,915,385byte.", 1f)]
    public void The_Lua_line_shows_the_rounded_percentage_and_the_bytes(float done, float listed, int bytes, string line, float bar)
    {
        // A new world clears nextUpdateTime, so the first refresh is drawn at once.
        using var world = new ResourceWorld();
        VeyResourceManager.dotCount = 1;
        SetProgress(done, listed, bytes);
        world.Service.UpdateUILoading();
        Assert.Equal(line, world.LoadingLine);
        Assert.Equal(bar, world.Service.loadingSlider!.value);
    }

    [Fact]
    public void Refreshes_come_at_most_once_per_second_and_the_dots_cycle_from_one_to_six()
    {
        using var world = new ResourceWorld();
        VeyResourceManager.dotCount = 1;
        SetProgress(1, 2, 0);
        var dots = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            world.Service.UpdateUILoading();
            var line = world.LoadingLine;
            dots.Add(line.Length - line.TrimEnd('.').Length);
            // Progress of 2 of 2 would change the text if it were drawn, so an unchanged line
            // proves the refresh was skipped.
            SetProgress(2, 2, 0);
            world.Service.UpdateUILoading();          // too soon: nothing changes
            Assert.Equal(line, world.LoadingLine);
            SetProgress(1, 2, 0);
            world.Advance(1.0);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 1, 2], dots);
    }

    [Fact]
    public void The_first_run_copy_line_groups_the_copied_bytes()
    {
        using var world = new ResourceWorld();
        // The byte total is static and outlives the world, so it is zeroed before and after.
        VeyResourceManager.totalLen = 0;
        VeyResourceManager.AddCopiedBytes(1234567);
        VeyResourceManager.ShowLoadingText(" 12.50%");
        Assert.Equal("Giải nén (không tiêu thụ dữ liệu) 12.50%  1,234,567byte", world.LoadingLine);
        VeyResourceManager.totalLen = 0;
    }
}
