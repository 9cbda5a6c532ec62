/*
 * Takes the demo through two content versions, using the real content tools as a separate process.
 * The tools build version 1 with a packaged copy, build version 2 in another folder and make a
 * patch between them, all with one signing key. The client first starts by copying the packaged
 * folder, and the panel must then work without fetching any package or bundle. After version 2 is
 * laid over the served tree, a second Initialize must fetch just the patched packages. ShowPanel
 * and News read the outcome from the panel built in Lua.
 */
using System.Diagnostics;
using Engine;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>
/// The demo's content as the content tools build and sign it: a first start copies the packaged folder and downloads
/// nothing; the second content version then comes as a patch; the demo panel shows a base asset, the
/// patched one, and plays the bundle's click sound.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class DemoAssetsTests
{
    private static string Repository => Path.GetFullPath(Path.Combine(DemoScripts.Folder, "..", ".."));

    private static void Tools(params string[] args)
    {
        // The tool runs from its Debug output, so that project has to be built before this test
        // can pass.
        var tool = Path.Combine(Repository, "src/ContentTools/bin/Debug/net10.0/contenttools.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(tool);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A non-zero exit code fails the test with the tool's error output as the message.
        Assert.True(process.ExitCode == 0, errors);
    }

    /// <summary>
    /// The request record keeps growing, so the caller passes the count it noted earlier to see
    /// only what came after. Ordinal sorting makes the result independent of download order and
    /// puts "pkg_ResourceList" before "pkg_news", as capitals sort before small letters.
    /// </summary>
    private static string[] Fetched(LiveContent live, int from) =>
        live.Requested.Skip(from).Where(p => p.EndsWith(".zfp") || p.EndsWith(".bnd")).Order(StringComparer.Ordinal).ToArray();

    private static void ShowPanel(LuaContent c)
    {
        c.Run("Root = Node.New('Root') Assets.Show(Root)");
        // The news text holds '...' until the asset has arrived, so any other text means that the
        // load is done.
        c.PumpUntil("Root:FindChild('AssetsPanel/News/Text'):GetComponent(typeof(Text)).text ~= '...'");
    }

    private static string News(LuaContent c) => (string)c.Run("return Root:FindChild('AssetsPanel/News/Text'):GetComponent(typeof(Text)).text")![0]!;

    [Fact]
    public async Task A_copied_first_start_downloads_nothing_and_the_second_version_arrives_as_a_patch()
    {
        await using var c = await LuaContent.StartAsync();
        var demo = Path.Combine(Repository, "demo");
        // The packaged folder lies beside the served tree, not in it, so the server does not offer
        // it.
        var packaged = Path.Combine(c.Live.Tree, "..", Path.GetFileName(c.Live.Tree) + "-packaged");
        var second = Directory.CreateTempSubdirectory("demo-content-2-").FullName;
        var key = Path.Combine(packaged + "-key", "content.key");
        Tools("build", demo, c.Live.Tree, "--resource-version", LiveContent.Version, "--packaged", packaged, "--signing-key", key);
        // Version 2 goes to its own folder because the patch step needs both builds to compare.
        // The key is shared, since the client checks everything with the one public key set below.
        Tools("build", demo, second, "--resource-version", LiveContent.Version, "--content-version", "2", "--signing-key", key);
        Tools("patch", Path.Combine(c.Live.Tree, LiveContent.Version), Path.Combine(second, LiveContent.Version), "--signing-key", key);
        // As ./run does: the client checks every version file and list it fetches with the build's public key.
        Shell.Resources.Utilities.RMSGlobal.CONTENT_PUBLIC_KEY = Formats.Signing.ContentSignature.ImportPublicKey(File.ReadAllText(key + ".pub"));
        Application.Configure(new ApplicationOptions(c.Data, OpenUrlLogOnly: true, PackagedFolder: packaged));
        Framework.Facade.Instance.AddManager<Framework.SoundManager>(Shell.Constants.ManagerName.Sound);
        foreach (var module in new[] { "Logic/PlatformUi.lua", "Logic/Assets.lua" }) c.Run(DemoScripts.Read(module));

        // The marker has to be written before Initialize, which then copies the packaged folder;
        // the wait below ends when the finished marker reads "1".
        VeyResourceManager.WriteText(VeyResourceManager.RestartCopyMarker, "1");
        c.Live.Initialize();
        c.Live.PumpUntil(() => VeyResourceManager.ReadText(VeyResourceManager.CopyFinishedMarker) == "1");
        // Counted after the copy has finished, so only requests made from showing the panel
        // onwards are judged.
        var before = c.Live.Requested.Count();
        ShowPanel(c);

        Assert.Empty(Fetched(c.Live, before));
        Assert.Equal("Nội dung gốc: phiên bản nội dung 1", News(c));
        // The picture can arrive later than the news text that ShowPanel waits for, so it is
        // polled separately.
        c.Live.PumpUntil(() => c.Run("return Root:FindChild('AssetsPanel/Badge'):GetComponent(typeof(RawImage)).texture ~= nil")![0] is true);
        c.Run("Root:FindChild('AssetsPanel/Button_Click'):GetComponent(typeof(Button)).onClick:Invoke()");
        c.PumpUntil("string.find(Root:FindChild('AssetsPanel/Status/Text'):GetComponent(typeof(Text)).text, 'Played') ~= nil");

        // The server now holds the second content version.
        CopyTree(Path.Combine(second, LiveContent.Version), Path.Combine(c.Live.Tree, LiveContent.Version));
        // The old panel and its assets go before the second start, so that the text read
        // afterwards comes from a new panel and not from version 1.
        c.Run("Assets.Release() Root:Destroy()");
        c.Live.Initialize();
        before = c.Live.Requested.Count();
        ShowPanel(c);

        Assert.Equal("Bản vá: phiên bản nội dung 2", News(c));
        Assert.Contains($"{LiveContent.Version}/Android/PatchData/PatchDataList.dat", c.Live.Requested.Skip(before));
        // Only the resource list and the changed news package are fetched; a further entry would
        // mean that unchanged content was downloaded again.
        Assert.Equal([$"{LiveContent.Version}/Android/BasePackage/pkg_ResourceList.zfp", $"{LiveContent.Version}/Android/BasePackage/pkg_news.zfp"], Fetched(c.Live, before));
        // These three folders were made outside the served tree, so they are deleted here one by
        // one.
        Directory.Delete(second, recursive: true);
        Directory.Delete(packaged, recursive: true);
        Directory.Delete(packaged + "-key", recursive: true);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Overwriting lays the new version over the old one; files that exist only in the old
            // version stay in place.
            File.Copy(file, target, overwrite: true);
        }
    }
}
