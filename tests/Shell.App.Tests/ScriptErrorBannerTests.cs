/*
 * Drives the script error banner headless: an error is raised in Lua or logged directly, one frame
 * is stepped, and the text shown is read back. The Lua state logs through EngineLuaLog, which is
 * how a script's error reaches the banner.
 */
using Engine.Logging;
using Engine.Time;
using LuaBridge;

namespace Shell.App.Tests;

[Collection(Gallery.GalleryWindow.Name)]
public sealed class ScriptErrorBannerTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly LuaState _lua = new(Shell.Lua.EngineLuaLog.Instance);

    public void Dispose()
    {
        _lua.Dispose();
        _driver.Dispose();
    }

    [Fact]
    public void A_Lua_error_shows_as_its_first_line_and_other_errors_do_not()
    {
        var banner = ScriptErrorBanner.Create();
        _driver.Step();
        Assert.Equal("", banner.shown);

        Log.Error("a download failed");
        _driver.Step();
        Assert.Equal("", banner.shown);

        // The leading = makes Lua use the chunk name as it stands, hence "Logic/Game:1:" in the
        // message.
        _lua.DoString("local function deep() error('the player table is nil') end deep()", "=Logic/Game");
        _driver.Step();
        Assert.StartsWith(LuaState.LuaErrorLog + "Logic/Game:1: the player table is nil", banner.shown);
        Assert.DoesNotContain('\n', banner.shown);

        _lua.DoString("error('" + new string('x', 500) + "')", "=Logic/Long");
        _driver.Step();
        // The ellipsis counts towards MaxLength.
        Assert.Equal(ScriptErrorBanner.MaxLength, banner.shown.Length);
        Assert.EndsWith("…", banner.shown);
    }
}
