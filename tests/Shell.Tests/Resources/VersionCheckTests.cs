/*
 * Tests the version check that starts the resource service, mostly against a live local content
 * server. The service fetches ResourcePath_ANDROID.dat, looks for the entry of its own program
 * version and adopts that entry's data version. If no entry matches, it fetches
 * APP_DownloadPath.dat and offers the store address. Each failure ends in a specific notice, so
 * the tests compare the notice text, the requests made and whether confirming quits. The resource
 * version and the initialized flag are statics, so Initialize must come first wherever a test
 * needs a known starting version.
 */
using DevServers.Content;
using Engine;
using Engine.Logging;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourceWorldCollection.Name)]
public sealed class VersionCheckTests
{
    private const string StoreUrl = "https://store.test/app";

    [Fact]
    public async Task A_listed_version_becomes_the_resource_version_and_the_later_entry_wins()
    {
        await using var live = await LiveContent.StartAsync();
        // Both entries fit version 1.4; the list is read to its end, so r2 replaces r1.
        live.Write("ResourcePath_ANDROID.dat", """[{"ExeVer":"1.4","DataVer":"r1"},{"ExeVer":"1.4","DataVer":"r2"}]""");
        using var log = Log.Capture();

        live.Initialize();     // empties the resource version, then checks
        Assert.True(VeyResourceManager.initialized);
        Assert.Equal("r2", VeyResourceManager.resourceVersion);
        Assert.True(log.Contains("Online Reosurce Version : r2"));
        // The "Current" line belongs to a check that finds a version already set. It is absent
        // after the first check and appears after the second one below.
        Assert.False(log.Contains("Current Reosurce Version"));
        Assert.Contains(log.Texts, t => t.StartsWith("Load " + live.Server.BaseUrl + "ResourcePath_ANDROID.dat?"));
        Assert.False(live.World.NoticeOpen);

        Assert.True(live.CheckVersion());
        Assert.True(log.Contains("Current Reosurce Version : r2"));
    }

    [Fact]
    public async Task With_the_restart_copy_marker_the_check_runs_in_a_task_instead_of_inside_Initialize()
    {
        await using var live = await LiveContent.StartAsync();
        live.WriteVersions();
        // The marker has to exist before Initialize, which reads it to choose between checking at
        // once and checking in a task.
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");

        VeyResourceManager.Initialize();
        // Initialize has returned without a request or a version; the check proceeds only as
        // frames are pumped.
        Assert.Empty(live.Requested);
        Assert.Equal("", VeyResourceManager.resourceVersion);

        live.PumpUntil(() => VeyResourceManager.initialized);
        Assert.Equal(["ResourcePath_ANDROID.dat"], live.Requested);
    }

    [Fact]
    public async Task A_changed_resource_version_asks_for_a_restart_and_keeps_the_old_one()
    {
        await using var live = await LiveContent.StartAsync();
        live.WriteVersions("r1");
        live.Initialize();
        Assert.True(VeyResourceManager.initialized);

        // Publishing r2 after r1 was adopted simulates an update during play. The check fails and
        // r1 stays, so files of two versions are not mixed in one run.
        live.WriteVersions("r2");
        Assert.False(live.CheckVersion());
        Assert.Equal("r1", VeyResourceManager.resourceVersion);
        Assert.Equal(VeyResourceManager.ERRORTEXT_CHECK_DATA, live.World.NoticeText);
    }

    [Fact]
    public async Task From_Lua_CheckVersion_answers_with_the_last_finished_check_and_shows_a_change_when_its_new_check_ends()
    {
        await using var live = await LiveContent.StartAsync();
        live.WriteVersions("r1");
        live.Initialize();
        var lua = Framework.Facade.Instance.AddManager<Shell.Lua.LuaManager>(Framework.Util.LuaManagerName);
        lua.Initialize();
        try
        {
            // DoString returns the values of the Lua chunk as an array; the first is the boxed
            // answer.
            bool CheckFromLua() => (bool)lua.luaState!.DoString("return VeyResourceManager.CheckVersion()")![0]!;

            // This answer comes from the check that Initialize finished.
            Assert.True(CheckFromLua());
            live.WriteVersions("r2");
            Assert.True(CheckFromLua());            // the answer of the check before; this one is on its way
            // Frames must run for the background check to end; its result shows as the notice, and
            // the next call from Lua then answers false.
            live.PumpUntil(() => live.World.NoticeOpen);

            Assert.Equal(VeyResourceManager.ERRORTEXT_CHECK_DATA, live.World.NoticeText);
            Assert.False(CheckFromLua());
            Assert.Equal("r1", VeyResourceManager.resourceVersion);
        }
        finally
        {
            // The Lua state is closed even after a failed assertion, so that it does not live on
            // into later tests.
            lua.Close();
        }
    }

    [Fact]
    public async Task Without_network_nothing_is_requested()
    {
        await using var live = await LiveContent.StartAsync(reachable: false);
        live.WriteVersions();

        Assert.False(live.CheckVersion());
        VeyResourceManager.DownloadApp();
        // A few frames give a wrongly started request the chance to show up before the list is
        // checked for emptiness.
        live.Pump(3);

        Assert.Equal(VeyResourceManager.ERRORTEXT_NETWORK, live.World.NoticeText);
        Assert.Empty(live.Requested);
    }

    /// <summary>
    /// A null body means that the file is never written; a null fault means that the server answers
    /// normally.
    /// </summary>
    public static TheoryData<string?, ContentFaultKind?> BrokenVersionFiles => new()
    {
        { null, null },                                        // not on the server: 404
        { "[]", ContentFaultKind.ServerError },
        { "[]", ContentFaultKind.DropConnection },
        { "not json", null },
        { """{"ExeVer":"1.4","DataVer":"r1"}""", null },     // an object, not a list
    };

    [Theory, MemberData(nameof(BrokenVersionFiles))]
    public async Task A_version_file_that_cannot_be_fetched_or_read_gives_the_connection_notice(string? body, ContentFaultKind? fault)
    {
        await using var live = await LiveContent.StartAsync();
        if (body is not null) live.Write("ResourcePath_ANDROID.dat", body);
        if (fault is { } kind) live.Fault("ResourcePath_ANDROID.dat", kind);

        Assert.False(live.CheckVersion());
        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_FTP, live.World.NoticeText);
        live.World.Confirm();
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public async Task An_incomplete_entry_is_skipped_with_a_log_line_and_the_complete_one_is_used()
    {
        await using var live = await LiveContent.StartAsync();
        // Incomplete entries stand both before and after the good one, so skipping must neither
        // end the search nor undo a match already made.
        live.Write("ResourcePath_ANDROID.dat", """[{"ExeVer":"1.3"},{"ExeVer":"1.4","DataVer":"r1"},{"DataVer":"r9"}]""");
        using var log = Log.Capture();

        live.Initialize();

        Assert.True(VeyResourceManager.initialized);
        Assert.Equal("r1", VeyResourceManager.resourceVersion);
        Assert.True(log.Contains("Version entry skipped, incomplete : ExeVer 1.3, DataVer missing"));
        Assert.True(log.Contains("Version entry skipped, incomplete : ExeVer missing, DataVer r9"));
        Assert.False(live.World.NoticeOpen);
    }

    /// <summary>
    /// The data version becomes one folder of every content address. A slash, "..", "?", "#" or a
    /// space would alter the path or cut it short, and an empty value would drop the folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.0.0/LuaScripts/LuaScripts.dat#")]
    [InlineData("..")]
    [InlineData("r1?x")]
    [InlineData("r 1")]
    public async Task A_resource_version_that_is_not_one_plain_folder_name_is_refused_with_the_content_notice(string dataVer)
    {
        await using var live = await LiveContent.StartAsync();
        live.Write("ResourcePath_ANDROID.dat", $$"""[{"ExeVer":"1.4","DataVer":"{{dataVer}}"}]""");
        using var log = Log.Capture();

        live.Initialize();

        Assert.False(VeyResourceManager.initialized);
        Assert.Equal("", VeyResourceManager.resourceVersion);
        Assert.True(log.Contains($"Resource version refused, not a plain folder name : \"{dataVer}\""));
        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_PACK, live.World.NoticeText);
        // After the refusal nothing may be fetched under the bad name, so the version file remains
        // the only request.
        Assert.Equal(["ResourcePath_ANDROID.dat"], live.Requested);
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_times_out_with_the_connection_notice_while_frames_run()
    {
        // Port 0 lets the system pick a free port. The listener never calls accept, but the system
        // still completes TCP connections in its backlog, so the client connects and then waits in
        // vain.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        using var world = new ResourceWorld($"https://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/ebr/");
        // Limits of 0.3 s keep the test short; they are process-wide and are reset in the finally
        // block.
        Engine.Web.WebLimits.Configure(TimeSpan.FromSeconds(0.3), TimeSpan.FromSeconds(0.3), 5);
        using var log = Log.Capture();
        try
        {
            VeyResourceManager.Initialize();
            var frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The 20 s cap ends the loop if no notice ever opens, and the assertion below then
            // fails instead of the test hanging.
            while (!world.NoticeOpen && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                world.Driver.Step();
                frames++;
                Thread.Yield();
            }

            Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_FTP, world.NoticeText);
            // More than one frame shows that Initialize didn't block until the timeout.
            Assert.True(frames > 1, "the frames went on while the server kept silent");
            Assert.Contains(log.Texts, t => t.Contains("ResourcePath_ANDROID.dat?") && t.Contains("Timed out"));
            Assert.False(VeyResourceManager.initialized);
        }
        finally
        {
            Engine.Web.WebLimits.Reset();
        }
    }

    [Fact]
    public async Task A_server_whose_certificate_is_not_trusted_is_not_believed()
    {
        await using var live = await LiveContent.StartAsync();
        live.WriteVersions();
        // Removing the extra trusted root leaves the server's certificate without a known issuer,
        // so the handshake fails and the service reports a connection failure.
        Engine.Web.CertificateHandler.ConfigureExtraTrustedRoot(null);

        Assert.False(live.CheckVersion());
        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_FTP, live.World.NoticeText);
    }

    [Fact]
    public async Task An_unlisted_version_opens_the_update_notice_whose_every_click_opens_the_address()
    {
        await using var live = await LiveContent.StartAsync();
        live.Write("ResourcePath_ANDROID.dat", """[{"ExeVer":"1.3","DataVer":"r1"}]""");
        // The first VN_Android entry counts here, unlike in the version list, where the last match
        // wins; the iOS entry ahead of it must be passed over.
        live.Write("APP_DownloadPath.dat", $$"""[{"Platform":"VN_iOS","Url":"https://other.test"},{"Platform":"VN_Android","Url":"{{StoreUrl}}"},{"Platform":"VN_Android","Url":"https://second.test"}]""");
        using var log = Log.Capture();

        Assert.False(live.CheckVersion());
        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_BINARY, live.World.NoticeText);
        Assert.True(log.Contains("ProjectSetting.BundleVersion 1.4"));

        // Confirming twice shows that this notice keeps its handler and stays open, whereas the
        // failure notices close and quit.
        live.World.Confirm();
        live.World.Confirm();
        Assert.Equal(2, log.Texts.Count(t => t == "Open URL (log only): " + StoreUrl));
        Assert.True(live.World.NoticeOpen);
        Assert.False(Application.isQuitting);
    }

    /// <summary>
    /// A readable list without a usable address gives the address notice; a missing or malformed
    /// file gives the connection notice.
    /// </summary>
    public static TheoryData<string?, string> UnusableDownloadPaths => new()
    {
        { """[{"Platform":"VN_iOS","Url":"https://other.test"}]""", VeyResourceManager.ERRORTEXT_APP_URL },
        { """[{"Platform":"VN_Android","Url":""}]""", VeyResourceManager.ERRORTEXT_APP_URL },
        { null, VeyResourceManager.ERRORTEXT_CONTENT_FTP },
        { "{broken", VeyResourceManager.ERRORTEXT_CONTENT_FTP },
    };

    [Theory, MemberData(nameof(UnusableDownloadPaths))]
    public async Task An_unlisted_version_without_a_usable_address_gives_a_notice_that_quits(string? body, string notice)
    {
        await using var live = await LiveContent.StartAsync();
        // An empty list is valid and simply has no match, so the service goes on to ask for the
        // download address.
        live.Write("ResourcePath_ANDROID.dat", "[]");
        if (body is not null) live.Write("APP_DownloadPath.dat", body);

        Assert.False(live.CheckVersion());
        Assert.Equal(notice, live.World.NoticeText);
        live.World.Confirm();
        Assert.True(Application.isQuitting);
    }
}
