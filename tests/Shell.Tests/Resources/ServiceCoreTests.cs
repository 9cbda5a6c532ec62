/*
 * Tests the basics of the resource service: finding its screens and fading the logos, the notice
 * that goes with each state, sorting of error texts, and the building of server and local paths.
 * Each test that needs a scene creates a ResourceWorld, which builds the node tree before adding
 * the service. State, version and clock are statics, so the class joins the collection that is not
 * run in parallel.
 */
using Engine;
using Engine.Logging;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourceWorldCollection.Name)]
public sealed class ServiceCoreTests
{
    [Fact]
    public void Creation_finds_the_screens_under_UI_and_fades_the_two_logos()
    {
        using var world = new ResourceWorld();
        var s = world.Service;
        Assert.NotNull(s.uiResource);
        Assert.NotNull(s.text_Content);
        Assert.NotNull(s.event_Check);
        Assert.NotNull(s.loadingSlider);
        Assert.True(s.logo!.enabled);
        Assert.False(s.logo2!.enabled);
        Assert.Same(s, VeyResourceManager.instance);

        // Frames last 1/30 s, so 44 of them make 1.467 s and the two more below make 1.533 s. The
        // swap to the second logo is thus pinned to the 1.5 s mark.
        world.Driver.Step(44, 1f / 30);     // just under 1.5 s
        Assert.True(s.logo.enabled);
        world.Driver.Step(2, 1f / 30);
        Assert.False(s.logo.enabled);
        Assert.True(s.logo2.enabled);
        Assert.True(s.logoBG!.node.activeSelf);

        // The textures are kept here because the fade sets both texture properties to null, and
        // afterwards there would be nothing left to ask whether they were destroyed.
        var shown = (s.logo.texture!, s.logo2.texture!);
        world.Driver.Step(46, 1f / 30);
        Assert.False(s.logoBG.node.activeSelf);
        Assert.True(shown.Item1.isDestroyed && shown.Item2.isDestroyed);
        Assert.Null(s.logo.texture);
        Assert.Null(s.logo2.texture);
        Assert.True(s.uiLoading!.activeSelf);
    }

    /// <summary>
    /// Pairs a state with the notice it must open; null means that the notice stays closed.
    /// </summary>
    public static TheoryData<VeyResourceManager.EState, string?> StateNotices => new()
    {
        { VeyResourceManager.EState.LoadCheckError, VeyResourceManager.ERRORTEXT_CHECK_DATA },
        { VeyResourceManager.EState.LoadDataError, VeyResourceManager.ERRORTEXT_DATA },
        { VeyResourceManager.EState.DepressError, VeyResourceManager.ERRORTEXT_DEPRESS_DATA },
        { VeyResourceManager.EState.SaveDataError, VeyResourceManager.ERRORTEXT_SAVE_DATA },
        { VeyResourceManager.EState.Downloading, null },
        { VeyResourceManager.EState.Normal, null },
    };

    [Theory, MemberData(nameof(StateNotices))]
    public void Writing_the_state_shows_its_notice_and_logs_it_each_time(VeyResourceManager.EState value, string? notice)
    {
        using var world = new ResourceWorld();
        using var log = Log.Capture();

        // The same value is written twice on purpose: the setter must log and act on each write,
        // not only on a change.
        VeyResourceManager.state = value;
        VeyResourceManager.state = value;

        Assert.Equal(value, VeyResourceManager.state);
        Assert.Equal(2, log.Texts.Count(t => t == "Resource State : " + value));
        Assert.Equal(notice is not null, world.NoticeOpen);
        if (notice is null) return;
        Assert.Equal(notice, world.NoticeText);
        Assert.EndsWith("\nVer：1.4", notice);
        // Two writes must still leave one click handler, so opening the notice again replaces the
        // handler instead of adding a second.
        Assert.Single(world.Service.event_Check!.eventDelegates[4]);

        world.Confirm();
        Assert.False(world.NoticeOpen);
        Assert.True(Application.isQuitting);
    }

    /// <summary>
    /// The match is case-sensitive and may lie anywhere in the text: "Disk full" counts as a write
    /// failure, "disk full" does not. Whatever is not recognised, null and empty included, falls
    /// back to a download failure.
    /// </summary>
    [Theory]
    [InlineData("Disk full", VeyResourceManager.EState.SaveDataError)]
    [InlineData("IOException: Disk full : No space left on device", VeyResourceManager.EState.SaveDataError)]
    [InlineData("the file is in use: Sharing violation on path x", VeyResourceManager.EState.SaveDataError)]
    [InlineData("disk full", VeyResourceManager.EState.LoadDataError)]
    [InlineData("HTTP/1.1 404 Not Found", VeyResourceManager.EState.LoadDataError)]
    [InlineData("", VeyResourceManager.EState.LoadDataError)]
    [InlineData(null, VeyResourceManager.EState.LoadDataError)]
    public void GetErrorState_tells_write_failures_from_download_failures(string? error, VeyResourceManager.EState expected) =>
        Assert.Equal(expected, VeyResourceManager.GetErrorState(error));

    [Fact]
    public void Server_paths_share_the_content_root_and_differ_only_after_the_time_stamp()
    {
        using var world = new ResourceWorld("https://content.test:8443/ebr/");
        var first = VeyResourceManager.GetResourcePath("ResourceList.dat");
        Thread.Sleep(5);   // the OLE date has sub-millisecond resolution; the wall clock must move
        var second = VeyResourceManager.GetResourcePath("ResourceList.dat");

        Assert.NotEqual(first, second);
        // Only the part before the question mark is compared, since the stamp after it differs
        // from call to call.
        Assert.Equal(first[..first.IndexOf('?')], second[..second.IndexOf('?')]);
        var root = "https://content.test:8443/ebr/" + VeyResourceManager.resourceVersion + "/";
        Assert.StartsWith(root + "Android/Resources/ResourceList.dat?", first);
        // The query is an OLE Automation date, a count of days with a fraction. It is parsed with
        // the invariant culture so that a decimal comma in the machine's locale can't break the
        // test, and a minute either way allows for a slow run.
        var stamp = double.Parse(first[(first.IndexOf('?') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, DateTime.Now.AddMinutes(-1).ToOADate(), DateTime.Now.AddMinutes(1).ToOADate());

        Assert.StartsWith(root + "ResourcesPacked/Data.dat?", VeyResourceManager.GetResourcePackedPath("Data.dat"));
        Assert.StartsWith(root + "Android/PatchData/PatchDataList.dat?", VeyResourceManager.GetPatchDataPath("PatchDataList.dat"));
        Assert.StartsWith(root + "Android/BasePackage/b1.zfp?", VeyResourceManager.GetBasePackagePath("b1.zfp"));
        Assert.Equal(Path.Combine(world.Data.path, "Lua/Logic/Game.lua"), VeyResourceManager.GetResourceLocalPath("Lua/Logic/Game.lua"));
        // Packed and plain resources share one local folder, although their server paths differ.
        Assert.Equal(VeyResourceManager.GetResourceLocalPath("x"), VeyResourceManager.GetResourcePackedLocalPath("x"));
        Assert.Equal(Path.Combine(Application.packagedFolder, "x"), VeyResourceManager.GetPackagedPath("x"));
    }
}
