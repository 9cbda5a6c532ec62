/*
 * Runs the client's version check and script update against a HostileServer whose answers each
 * case spoils in one way. The constructor first sets up a complete, correctly signed and working
 * content tree; a case's Arrange then overwrites the few answers or plants the few files that make
 * it hostile. The test steps frames by hand through both phases, stopping at the first notice, and
 * then applies the same closing checks to each case. Trusted root, public key and size limits are
 * static settings, so the class joins the shared collection and Dispose resets them.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine.Web;
using Shell.Resources;
using Shell.Resources.Utilities;
using Shell.Tests.Compression;
using Formats.Signing;

namespace Shell.Tests.Resources;

/// <summary>
/// The version check and the script update against a content server that misbehaves or lies: whatever it
/// does, frames keep running, the client ends with a notice (or with the true files), installs no file that
/// differs from its list, writes nothing outside the data folder and stays within a memory bound.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class HostileContentTests : IDisposable
{
    private const string Version = "r1";
    /// <summary>
    /// Used both as the address the list is served at and as the name it is signed under, so the
    /// two agree unless a case passes signedAs.
    /// </summary>
    private const string ListName = Version + "/LuaScripts/LuaScripts.dat";
    /// <summary>
    /// The true bytes: served by the constructor, hashed into the good list, and the only content
    /// AssertOnlyListedFilesInstalled accepts in the data folder.
    /// </summary>
    private static readonly (string Path, byte[] Body)[] Scripts =
    [
        ("Lua/Logic/Game.lua", "Game = {}"u8.ToArray()),
        ("Lua/Logic/Network.lua", "Network = {}"u8.ToArray()),
    ];

    /// <summary>
    /// Already listening once constructed, so its port is known when the constructor body builds
    /// BaseUrl.
    /// </summary>
    private readonly HostileServer _server = new();
    private readonly NSec.Cryptography.Key _key = ContentSignature.CreateKey();
    /// <summary>
    /// Stands for everything beyond the data folder; link cases point here, and its snapshot shows
    /// whether anything was written through them.
    /// </summary>
    private readonly TempFolder _outside = new();
    private readonly ResourceWorld _world;

    public HostileContentTests()
    {
        // Without this root the TLS handshake would fail and each case would end in a notice for
        // the wrong reason.
        CertificateHandler.ConfigureExtraTrustedRoot(_server.RootCertificatePath);
        _world = new ResourceWorld(_server.BaseUrl);
        RMSGlobal.CONTENT_PUBLIC_KEY = ContentSignature.ImportPublicKey(ContentSignature.PublicKeyText(_key));
        // Low limits let the endless answers hit them quickly: at 65,536 bytes a chunk, the
        // 1,048,576-byte list limit is reached after 16 chunks and the 4,194,304-byte script limit
        // after 64.
        RMSGlobal.LIST_MAX_BYTES = 1 << 20;
        RMSGlobal.SCRIPT_MAX_BYTES = 4 << 20;
        // Maps program version 1.4 to the folder r1, which is how the client comes to ask for the
        // list below Version.
        ServeSigned("ResourcePath_ANDROID.dat", Encoding.UTF8.GetBytes($$"""[{"ExeVer":"1.4","DataVer":"{{Version}}"}]"""));
        ServeSigned(ListName, ListOf(Scripts.Select(s => (s.Path, ExtensionUtil.MD5(s.Body)))));
        foreach (var (path, body) in Scripts) _server.Serve($"{Version}/LuaScripts/{path}", body);
    }

    public void Dispose()
    {
        // The key and limits set by the constructor are static and would outlive this instance, so
        // a freshly made ResourceSettings is applied over them.
        new ResourceSettings().Apply();
        _world.Dispose();
        CertificateHandler.ConfigureExtraTrustedRoot(null);
        _server.Dispose();
        _key.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// One "path|MD5" line per file, each ended by a line feed, the last one too.
    /// </summary>
    private static byte[] ListOf(IEnumerable<(string Path, string Md5)> lines) =>
        Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => $"{l.Path}|{l.Md5}\n")));

    /// <summary>
    /// The signature covers the relative path together with the body. Passing signedAs gives a
    /// signature that is genuine for these bytes but made for a different path, which shows that
    /// the client checks the place as well.
    /// </summary>
    private void ServeSigned(string relative, byte[] body, string? signedAs = null)
    {
        _server.Serve(relative, body);
        _server.Serve(relative + ContentSignature.Extension, ContentSignature.Sign(_key, signedAs ?? relative, body));
    }

    /// <summary>
    /// Notice is the exact text the client must end with; null means the update must succeed
    /// despite what Arrange did.
    /// </summary>
    public sealed record Case(string Name, Action<HostileContentTests> Arrange, string? Notice)
    {
        /// <summary>
        /// Gives the test runner a readable case name instead of the record's printed members.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string Game = Version + "/LuaScripts/Lua/Logic/Game.lua";

    /// <summary>
    /// The list agrees with what the bad answer delivers (its MD5 for Game.lua), so that only the rule on
    /// the answer itself keeps those bytes out.
    /// </summary>
    private void ListGameAs(byte[] delivered) =>
        ServeSigned(ListName, ListOf([(Scripts[0].Path, ExtensionUtil.MD5(delivered)), (Scripts[1].Path, ExtensionUtil.MD5(Scripts[1].Body))]));

    /// <summary>
    /// The target really is served and the list carries its MD5, so a client that followed the
    /// redirect would find nothing else wrong with the file.
    /// </summary>
    private void RedirectGameTo(string url)
    {
        var evil = "Game = { evil = true }"u8.ToArray();
        _server.Serve("evil.lua", evil);
        _server.Serve(Game, HostileServer.Redirect(url));
        ListGameAs(evil);
    }

    /// <summary>
    /// Each Arrange runs after the constructor, so whatever it leaves alone still works. Failures
    /// of the version file, and of fetching or verifying the list, expect ERRORTEXT_CONTENT_PACK; a
    /// properly signed list with an unacceptable entry, or a script that can't be fetched or
    /// installed, expects ERRORTEXT_DATA.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("a script answered 204", t => { t._server.Serve(Game, HostileServer.Status(204)); t.ListGameAs([]); }, VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script answered 304", t => { t._server.Serve(Game, HostileServer.Status(304)); t.ListGameAs([]); }, VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script redirected to another host", t => t.RedirectGameTo($"https://localhost:{t._server.Port}/ebr/evil.lua"), VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script redirected to http", t => t.RedirectGameTo($"http://127.0.0.1:{t._server.Port}/ebr/evil.lua"), VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script redirected to itself", t => t._server.Serve(Game, HostileServer.Redirect($"/ebr/{Game}")), VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script cut short without a length", t =>
        {
            // The body "Game = {}" has 9 bytes, so 9 / 2 = 4 are sent: "Game". The list is given
            // the MD5 of those same 4 bytes, leaving the missing length as the only sign of the
            // cut.
            t._server.Serve(Game, HostileServer.CutWithoutLength(Scripts[0].Body));
            t.ListGameAs(Scripts[0].Body[..(Scripts[0].Body.Length / 2)]);
        }, VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script that never ends", t => t._server.Serve(Game, HostileServer.Endless()), VeyResourceManager.ERRORTEXT_DATA),
        new Case("a script of 2,000,000,000 bytes", t => t._server.Serve(Game, HostileServer.HugeLength()), VeyResourceManager.ERRORTEXT_DATA),
        new Case("a list that never ends", t => t._server.Serve(ListName, HostileServer.Endless()), VeyResourceManager.ERRORTEXT_CONTENT_PACK),
        new Case("a list path with a NUL", t => t.ServeSigned(ListName, ListOf([("Lua/a\0b.lua", ExtensionUtil.MD5("x"u8.ToArray())), (Scripts[0].Path, ExtensionUtil.MD5(Scripts[0].Body))])), VeyResourceManager.ERRORTEXT_DATA),
        new Case("a list entry naming the client's log", t =>
        {
            t.PlantLog();
            // The replacement is served, listed with its right MD5 and signed, so only a rule
            // about the path can protect the log.
            t._server.Serve(Version + "/LuaScripts/.client/client.log", "overwritten"u8.ToArray());
            t.ServeSigned(ListName, ListOf([(".client/client.log", ExtensionUtil.MD5("overwritten"u8.ToArray()))]));
        }, VeyResourceManager.ERRORTEXT_DATA),
        new Case("a resource version that is not a folder name", t => t.ServeSigned("ResourcePath_ANDROID.dat", """[{"ExeVer":"1.4","DataVer":"r1/LuaScripts/LuaScripts.dat#"}]"""u8.ToArray()), VeyResourceManager.ERRORTEXT_CONTENT_PACK),
        new Case("a folder link planted at Lua", t => Directory.CreateSymbolicLink(Path.Combine(t._world.Data.path, "Lua"), t._outside.path), VeyResourceManager.ERRORTEXT_DATA),
        new Case("temporary-file links planted beside a script", t =>
        {
            // The victim lies outside the data folder, with links to it at two names a download
            // might use for its temporary file. The update must still succeed, and writing through
            // either link would change the victim's hash in the snapshot.
            var victim = Path.Combine(t._outside.path, "victim");
            File.WriteAllText(victim, "victim");
            Directory.CreateDirectory(Path.Combine(t._world.Data.path, "Lua/Logic"));
            foreach (var suffix in new[] { ".tmp", ContentDownload.TemporarySuffix })
                File.CreateSymbolicLink(Path.Combine(t._world.Data.path, "Lua/Logic/Game.lua" + suffix), victim);
        }, null),
        new Case("a list with a bad signature", t => t._server.Serve(ListName + ContentSignature.Extension, RandomNumberGenerator.GetBytes(64)), VeyResourceManager.ERRORTEXT_CONTENT_PACK),
        new Case("a list without its signature", t => t._server.Remove(ListName + ContentSignature.Extension), VeyResourceManager.ERRORTEXT_CONTENT_PACK),
        new Case("a list signed for another place", t => t.ServeSigned(ListName, ListOf([(Scripts[0].Path, ExtensionUtil.MD5(Scripts[0].Body))]), signedAs: "r0/LuaScripts/LuaScripts.dat"), VeyResourceManager.ERRORTEXT_CONTENT_PACK),
        new Case("a version file with a bad signature", t => t._server.Serve("ResourcePath_ANDROID.dat" + ContentSignature.Extension, RandomNumberGenerator.GetBytes(64)), VeyResourceManager.ERRORTEXT_CONTENT_PACK),
    };

    private void PlantLog()
    {
        Directory.CreateDirectory(Path.Combine(_world.Data.path, ".client"));
        File.WriteAllText(Path.Combine(_world.Data.path, ".client/client.log"), "the log");
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_misbehaving_server_gets_nothing_in(Case hostile)
    {
        // Must come before the snapshot, because some cases create files in the outside folder
        // themselves.
        hostile.Arrange(this);
        var outsideBefore = Snapshot(_outside.path);
        // Measured after a full collection, so garbage from the setup does not hide growth during
        // the update.
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        var slowestFrame = TimeSpan.Zero;
        // Drives the frame loop until the condition holds and records the longest single Step.
        // Only Step is timed, so waiting for the network between frames does not count, while
        // blocking inside a frame does.
        void PumpUntil(Func<bool> done)
        {
            var deadline = Stopwatch.StartNew();
            while (!done())
            {
                // Turns a client that hangs on an endless answer into a failed test instead of a
                // stuck run.
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the update neither ended nor showed a notice");
                var frame = Stopwatch.StartNew();
                _world.Driver.Step();
                if (frame.Elapsed > slowestFrame) slowestFrame = frame.Elapsed;
                Thread.Yield();
            }
        }

        VeyResourceManager.Initialize();
        PumpUntil(() => VeyResourceManager.initialized || _world.NoticeOpen);
        // A notice during the version check ends the run here; scripts are updated only once
        // initialization has passed.
        if (VeyResourceManager.initialized)
        {
            VeyResourceManager.UpdateLuaScripts();
            PumpUntil(() => VeyResourceManager.luaInitialized || _world.NoticeOpen);
        }

        if (hostile.Notice is { } notice)
        {
            Assert.Equal(notice, _world.NoticeText);
            Assert.False(VeyResourceManager.luaInitialized);
        }
        else
        {
            Assert.True(VeyResourceManager.luaInitialized);
            Assert.False(_world.NoticeOpen);
        }
        Assert.True(slowestFrame < TimeSpan.FromSeconds(1), $"a frame took {slowestFrame}");
        // Holds after failures too: a script may be absent, for example when the other one was
        // refused, but one that is present must be whole.
        AssertOnlyListedFilesInstalled();
        Assert.Equal(outsideBefore, Snapshot(_outside.path));
        // Not each case has a log; where one exists, it must still hold the planted text.
        if (File.Exists(Path.Combine(_world.Data.path, ".client/client.log")))
            Assert.Equal("the log", File.ReadAllText(Path.Combine(_world.Data.path, ".client/client.log")));
        // Memory may shrink by any amount but grow by at most 33,554,432 bytes, far below the
        // 2,000,000,000 that one case announces.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - memoryBefore, long.MinValue, 32L << 20);
    }

    /// <summary>Every regular file of the data folder (the client's own aside) is a script with its listed bytes.</summary>
    private void AssertOnlyListedFilesInstalled()
    {
        var root = _world.Data.path;
        // Skipping reparse points leaves out the planted links and what lies behind them. Setting
        // the option also replaces the default, which skips hidden files, so a leftover with a dot
        // name is still examined.
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith(".client/", StringComparison.Ordinal)) continue;
            var listed = Scripts.Where(s => s.Path == relative).ToArray();
            Assert.True(listed.Length == 1, $"{relative} is no listed script");
            Assert.Equal(listed[0].Body, File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// Pairs each path with the hash of its content, so added, removed and changed files all show.
    /// Sorting is needed because enumeration order is not guaranteed.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f) + "=" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).Order().ToArray();
}
