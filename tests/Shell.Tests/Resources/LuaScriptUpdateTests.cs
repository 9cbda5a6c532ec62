/*
 * Checks the script update: fetch LuaScripts.dat, compare each listed MD5 with the local file,
 * download what differs, and end either ready or in an error state with a notice. Ready sets up a
 * server with three scripts and an initialized service whose data folder holds none of them. Tests
 * then alter local files, served content or faults, run the update, usually through the Update
 * helper, and judge it by the installed files, the log and the recorded requests. A failing script
 * does not stop the others, but it keeps luaInitialized false.
 */
using DevServers.Content;
using Engine.Logging;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>
/// VeyResourceManager keeps its state in static members, and xUnit does not run the tests of one
/// collection in parallel, so the shared collection keeps these tests from disturbing one another.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class LuaScriptUpdateTests
{
    /// <summary>
    /// The order counts: the scripts are requested in list order, which the expected request arrays
    /// rely on.
    /// </summary>
    private static readonly (string, string)[] Scripts =
    [
        ("Lua/Logic/Game.lua", "Game = {}"),
        ("Lua/Logic/Network.lua", "Network = {}"),
        ("Lua/Common/define.lua", "X = 1"),
    ];

    /// <summary>
    /// Returns before any script update has run, so each test can first arrange local files or
    /// faults.
    /// </summary>
    private static async Task<LiveContent> Ready()
    {
        var live = await LiveContent.StartAsync();
        live.WriteVersions();
        live.WriteScripts(Scripts);
        live.Initialize();
        Assert.True(VeyResourceManager.initialized);
        return live;
    }

    private static string Installed(LiveContent live, string path) => File.ReadAllText(Path.Combine(live.World.Data.path, path));

    [Fact]
    public async Task Missing_and_changed_scripts_are_downloaded_and_current_ones_are_not()
    {
        await using var live = await Ready();
        var data = live.World.Data.path;
        Directory.CreateDirectory(Path.Combine(data, "Lua/Logic"));
        File.WriteAllText(Path.Combine(data, "Lua/Logic/Game.lua"), "Game = {}");          // current
        File.WriteAllText(Path.Combine(data, "Lua/Logic/Network.lua"), "stale");           // changed
        using var log = Log.Capture();

        VeyResourceManager.UpdateLuaScripts();
        // The call only starts the update; the work is done over the frames pumped below.
        Assert.False(VeyResourceManager.luaInitialized);
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        Assert.Equal("Network = {}", Installed(live, "Lua/Logic/Network.lua"));
        Assert.Equal("X = 1", Installed(live, "Lua/Common/define.lua"));
        // Dropping the .dat requests leaves the scripts alone, without the lists.
        var fetched = live.Requested.Where(p => !p.EndsWith(".dat")).ToArray();
        Assert.Equal(["r1/LuaScripts/Lua/Logic/Network.lua", "r1/LuaScripts/Lua/Common/define.lua"], fetched);
        Assert.Equal(VeyResourceManager.luaScriptsDownloadCount, VeyResourceManager.luaScriptsCount);   // 4 lines with the empty last one
        Assert.Equal(4, VeyResourceManager.luaScriptsCount);
        // The logged address goes on with a query after the path, so only its beginning is
        // compared.
        Assert.Contains(log.Texts, t => t.StartsWith("Update Lua : " + live.Server.BaseUrl + "r1/LuaScripts/Lua/Common/define.lua?"));
        Assert.Contains(log.Texts, t => t.StartsWith("Update All Lua Done !! Time = "));
        Assert.Empty(LeftOvers(live));
    }

    /// <summary>Installs <paramref name="body"/> as an older version of a listed script.</summary>
    private static void InstallOld(LiveContent live, string path, string body)
    {
        var local = Path.Combine(live.World.Data.path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, body);
    }

    /// <summary>Runs the update until it ends: ready, or a notice.</summary>
    private static void Update(LiveContent live)
    {
        VeyResourceManager.UpdateLuaScripts();
        // A notice ends the wait as well, so a failed update returns to its test instead of timing
        // out.
        live.PumpUntil(() => VeyResourceManager.luaInitialized || live.World.NoticeOpen);
        // A few more frames, so that a late change to ready or to another state would be seen by
        // the assertions.
        live.Pump(3);
    }

    /// <summary>
    /// All three signs are needed: the scripts are not ready, the state is the load error, and the
    /// player is shown the data error text.
    /// </summary>
    private static void AssertEndedInDownloadError(LiveContent live)
    {
        Assert.False(VeyResourceManager.luaInitialized);
        Assert.Equal(VeyResourceManager.EState.LoadDataError, VeyResourceManager.state);
        Assert.Equal(VeyResourceManager.ERRORTEXT_DATA, live.World.NoticeText);
    }

    /// <summary>
    /// Looks through the whole data folder for both temporary suffixes, since scripts are installed
    /// in subfolders.
    /// </summary>
    private static string[] LeftOvers(LiveContent live) =>
        Directory.GetFiles(live.World.Data.path, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".tmp") || f.EndsWith(ContentDownload.TemporarySuffix)).ToArray();

    /// <summary>
    /// A row sets either a transport fault or a served body. The last row downloads without any
    /// fault, and only the MD5 in the list shows that the bytes are wrong.
    /// </summary>
    public static TheoryData<ContentFaultKind?, string?> BrokenReplacements => new()
    {
        { ContentFaultKind.NotFound, null },
        { ContentFaultKind.DropConnection, null },
        { ContentFaultKind.TruncatedBody, null },
        { null, "Network = {}\n-- bytes appended" },
    };

    [Theory, MemberData(nameof(BrokenReplacements))]
    public async Task A_changed_script_whose_replacement_fails_keeps_the_old_file_and_the_update_ends_in_the_error_state(
        ContentFaultKind? fault, string? servedBody)
    {
        await using var live = await Ready();
        InstallOld(live, "Lua/Logic/Network.lua", "Network = { old = true }");
        if (fault is { } kind) live.Fault("r1/LuaScripts/Lua/Logic/Network.lua", kind);
        if (servedBody is not null) live.Write("r1/LuaScripts/Lua/Logic/Network.lua", servedBody);   // the list keeps the true MD5
        using var log = Log.Capture();

        Update(live);

        AssertEndedInDownloadError(live);
        // The old script has to survive each kind of failure, so a replacement may take its place
        // only once it is complete and matches the list.
        Assert.Equal("Network = { old = true }", Installed(live, "Lua/Logic/Network.lua"));
        Assert.Equal("X = 1", Installed(live, "Lua/Common/define.lua"));     // the others are still fetched
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Update All Lua Done"));
        Assert.Empty(LeftOvers(live));
        Assert.Equal(3, VeyResourceManager.luaScriptsCount);     // Game, define and the empty last line; Network is not counted
    }

    [Fact]
    public async Task After_a_failed_update_the_next_one_fetches_only_what_is_still_missing()
    {
        await using var live = await Ready();
        // With only this script failing, the first run still installs the other two, which leaves
        // one for the second run.
        live.Fault("r1/LuaScripts/Lua/Logic/Network.lua", ContentFaultKind.NotFound);
        Update(live);
        AssertEndedInDownloadError(live);

        live.Server.ClearFault("r1/LuaScripts/Lua/Logic/Network.lua");
        live.World.Confirm();
        // The first run left the error state behind; it is set back by hand so that the second run
        // starts from the normal one.
        VeyResourceManager.state = VeyResourceManager.EState.Normal;
        // Requested covers the whole life of the server, so skipping this count leaves just the
        // requests of the second run.
        var before = live.Requested.Count();
        Update(live);

        Assert.True(VeyResourceManager.luaInitialized);
        Assert.Equal(["r1/LuaScripts/LuaScripts.dat", "r1/LuaScripts/Lua/Logic/Network.lua"], live.Requested.Skip(before));
        Assert.Equal("Network = {}", Installed(live, "Lua/Logic/Network.lua"));
    }

    [Fact]
    public async Task Scripts_no_longer_listed_are_left_alone()
    {
        await using var live = await Ready();
        // This path is not in the served list, so the update has no line for it.
        InstallOld(live, "Lua/Logic/Retired.lua", "Retired = {}");

        Update(live);

        Assert.True(VeyResourceManager.luaInitialized);
        Assert.Equal("Retired = {}", Installed(live, "Lua/Logic/Retired.lua"));
    }

    [Fact]
    public async Task A_missing_list_shows_the_pack_notice_and_the_scripts_never_become_ready()
    {
        await using var live = await Ready();
        live.Fault("r1/LuaScripts/LuaScripts.dat", ContentFaultKind.NotFound);

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => live.World.NoticeOpen);
        // Without a list there is nothing to install; the extra frames show that the scripts do
        // not become ready after the notice either.
        live.Pump(5);

        // A missing list has its own text, different from the one shown when a single script
        // fails.
        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_PACK, live.World.NoticeText);
        Assert.False(VeyResourceManager.luaInitialized);
    }

    [Fact]
    public async Task A_list_path_leading_outside_the_data_folder_is_refused_and_the_update_ends_in_the_error_state()
    {
        await using var live = await Ready();
        var escape = "../escaped.lua";
        // The refused path comes first and a valid line follows it, so the test also shows that a
        // refusal does not stop the rest of the list.
        live.Write("r1/LuaScripts/LuaScripts.dat", $"{escape}|{ExtensionUtil.MD5("x"u8.ToArray())}\nLua/Logic/Game.lua|{ExtensionUtil.MD5("Game = {}"u8.ToArray())}\n");
        using var log = Log.Capture();

        Update(live);

        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(live.World.Data.path, escape))));
        Assert.True(log.Contains("Path refused, not a list path : " + escape));
        // The path is turned down before any request is made for it, not merely before the file is
        // written.
        Assert.DoesNotContain(live.Requested, p => p.Contains("escaped"));
        Assert.Equal("Game = {}", Installed(live, "Lua/Logic/Game.lua"));
        // A refused line counts as a failure, so the update does not end as ready even though the
        // other script was installed.
        AssertEndedInDownloadError(live);
    }

    [Fact]
    public async Task A_second_update_finds_every_script_current_and_downloads_nothing()
    {
        await using var live = await Ready();
        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);
        var before = live.Requested.Count();

        VeyResourceManager.UpdateLuaScripts();
        live.PumpUntil(() => VeyResourceManager.luaInitialized);

        // The list is fetched again on each update, because the local files can only be judged
        // against it.
        Assert.Equal(["r1/LuaScripts/LuaScripts.dat"], live.Requested.Skip(before));
    }

    [Fact]
    public async Task A_script_that_cannot_be_written_sets_the_error_state_and_leaves_no_temporary_file()
    {
        await using var live = await Ready();
        // A file cannot take the place of a folder, so installing this script fails although the
        // server delivers it correctly.
        Directory.CreateDirectory(Path.Combine(live.World.Data.path, "Lua/Logic/Game.lua"));   // a folder in its place

        Update(live);

        AssertEndedInDownloadError(live);
        Assert.Empty(LeftOvers(live));
    }

    [Fact]
    public async Task A_stalled_script_request_times_out_into_the_error_state_instead_of_waiting_forever()
    {
        await using var live = await Ready();
        // An hour between pieces outlasts any test run, so only the time limit can end this
        // request.
        live.Server.SetFault("r1/LuaScripts/Lua/Logic/Network.lua", new ContentFault(ContentFaultKind.SlowBody) { PieceDelay = TimeSpan.FromHours(1) });
        // The 0.3 s value is the limit on time without data that the expected log line names.
        Engine.Web.WebLimits.Configure(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(0.3), 5);
        using var log = Log.Capture();
        try
        {
            Update(live);
        }
        finally
        {
            // The limits apply to the whole process, so they are put back even when the update
            // throws.
            Engine.Web.WebLimits.Reset();
        }

        AssertEndedInDownloadError(live);
        Assert.Contains(log.Texts, t => t.Contains("Lua/Logic/Network.lua?") && t.Contains("Timed out: no data for 0.3 s"));
        Assert.Equal("X = 1", Installed(live, "Lua/Common/define.lua"));
    }

    /// <summary>
    /// Links planted after a clean pass, pointing at files that hold the listed bytes: the next pass looks at
    /// folders and files afresh and refuses them, whatever the verification cache remembers.
    /// </summary>
    [Theory]
    [InlineData("Lua/Logic/Network.lua", "Network = {}", false)]   // its folder already looked at in the pass
    [InlineData("Lua/Common", "X = 1", true)]
    public async Task Links_planted_between_passes_are_refused_though_their_targets_hold_the_listed_bytes(string planted, string body, bool folder)
    {
        await using var live = await Ready();
        // The first pass installs the scripts and leaves them verified, which is what the links
        // below try to profit from.
        Update(live);
        Assert.True(VeyResourceManager.luaInitialized);
        using var outside = new Compression.TempFolder();
        var local = Path.Combine(live.World.Data.path, planted);
        if (folder)
        {
            // In this case the whole folder becomes a link, so define.lua itself is an ordinary
            // file reached through a linked folder.
            File.WriteAllText(Path.Combine(outside.path, "define.lua"), body);
            Directory.Delete(local, recursive: true);
            Directory.CreateSymbolicLink(local, outside.path);
        }
        else
        {
            File.WriteAllText(Path.Combine(outside.path, "victim"), body);
            File.Delete(local);
            File.CreateSymbolicLink(local, Path.Combine(outside.path, "victim"));
        }
        using var log = Log.Capture();

        Update(live);

        AssertEndedInDownloadError(live);
        Assert.Contains(log.Texts, t => t.StartsWith("Path refused, a symbolic link on the way : "));
        // Single also proves that nothing was added to the outside folder, and the unchanged body
        // that nothing was written through the link.
        Assert.Equal(body, File.ReadAllText(Directory.GetFiles(outside.path).Single()));
    }
}
