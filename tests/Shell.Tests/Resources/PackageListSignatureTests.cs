/*
 * Serves a content tree whose package and resource lists are signed, spoils one list per case, and
 * drives the size check or the install from Lua. LuaContent.StartAsync comes first because it
 * passes the version check without a key. SignedTree.Serve then writes and signs the lists and
 * sets the static RMSGlobal.CONTENT_PUBLIC_KEY, and a case's Arrange runs after that, so it
 * replaces a signature that was good. The outcome is read from the notice, the manager's state,
 * the server's request log and a hash of the data folder.
 */
using System.Security.Cryptography;
using Formats.Bundles;
using Formats.Signing;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>
/// The package and resource lists under the content public key: a list whose signature is bad, missing or
/// made for another list ends the size check and the install in the content notice, and nothing lands in
/// the data folder; a tree signed throughout installs as an unsigned one does without the key.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class PackageListSignatureTests
{
    /// <summary>
    /// These paths are relative to the served tree and double as the name that is signed with each
    /// list, so the version in them is covered by the signature too.
    /// </summary>
    private const string Android = LiveContent.Version + "/Android/";
    private const string BaseList = Android + "BasePackage/BasePackageList.dat";
    private const string PatchList = Android + "PatchData/PatchDataList.dat";
    private const string ResourceList = Android + "Resources/ResourceList.dat";
    private static readonly byte[] UiBundle = PackageShelf.TextBundle(("Art/UI/icon.png", "signed icon"));

    /// <summary>A served tree, every list signed: the bundle "ui", the package "base1" holding it with the resource list.</summary>
    public sealed class SignedTree(LuaContent content) : IDisposable
    {
        public readonly LuaContent C = content;
        private readonly NSec.Cryptography.Key _key = ContentSignature.CreateKey();
        /// <summary>
        /// Both entries are null until Serve has run; PackageInstalled and the tests read them
        /// afterwards.
        /// </summary>
        public BundleInfo Bundle = null!;
        public BundleInfo Package = null!;

        /// <summary>
        /// The order matters: the bundle's entry goes into the resource list, that list goes into
        /// the pack, and the package entry needs the CRC and size of the finished pack. Signing
        /// comes last because Sign reads the lists back from disk.
        /// </summary>
        public void Serve()
        {
            Bundle = C.Live.ServeBundle("ui", UiBundle, "Art/UI/icon.png");
            var resourceList = PackageShelf.List("", Bundle);
            Package = C.Live.ServePackage("base1", PackageShelf.Pack(("ui", UiBundle), ("ResourceList", System.Text.Encoding.UTF8.GetBytes(resourceList))));
            C.Live.ServeList("Resources/ResourceList.dat", "", Bundle);
            C.Live.ServeList("BasePackage/BasePackageList.dat", "", Package);
            C.Live.ServeList("PatchData/PatchDataList.dat", "p1", Package);
            foreach (var list in new[] { BaseList, PatchList, ResourceList }) Sign(list);
            // The version check has passed unsigned; from here on every list must carry the content's signature.
            RMSGlobal.CONTENT_PUBLIC_KEY = ContentSignature.ImportPublicKey(ContentSignature.PublicKeyText(_key));
        }

        /// <summary>
        /// Signs the bytes now on disk, so a list changed later needs signing again. With signedAs
        /// the signature is valid for these bytes but for another path, which tells a client that
        /// checks the name from one that checks only the content.
        /// </summary>
        public void Sign(string relative, string? signedAs = null) =>
            C.Live.Write(relative + ContentSignature.Extension, ContentSignature.Sign(_key, signedAs ?? relative, File.ReadAllBytes(Path.Combine(C.Live.Tree, relative))));

        /// <summary>A local list as the client writes it, so that its own rewrite of the same list changes no byte.</summary>
        public static void WriteLocal(string file, string text) => VeyResourceManager.WriteText(file, text);

        /// <summary>The package installed already, and a local resource list that still lacks "ui".</summary>
        public void PackageInstalled()
        {
            // The local list has the same entry as the served one, so the package counts as
            // current and the resource list is what remains to be checked.
            WriteLocal("BasePackageList.dat", PackageShelf.List("", Package));
            WriteLocal("ResourceList.dat", PackageShelf.List("", new BundleInfo("old", "Art/old", 1, 1, false, null, null)));
        }

        public void Dispose() => _key.Dispose();
    }

    /// <summary>
    /// SizeCheck is the Lua function called when the case only measures; for an install
    /// LoadAllAssets is called instead.
    /// </summary>
    public sealed record Case(string Name, Action<SignedTree> Arrange, string SizeCheck)
    {
        public override string ToString() => Name;
    }

    private static readonly Case[] Lists =
    [
        new("a base package list with a bad signature", t => t.C.Live.Write(BaseList + ContentSignature.Extension, RandomNumberGenerator.GetBytes(64)), "CheckPackageSzie"),
        new("a base package list without its signature", t => File.Delete(Path.Combine(t.C.Live.Tree, BaseList + ContentSignature.Extension)), "CheckPackageSzie"),
        new("a base package list signed for the patch list", t => t.Sign(BaseList, signedAs: PatchList), "CheckPackageSzie"),
        new("a patch list signed for the base list", t =>
        {
            // The base list keeps its good signature here, so only the patch list can bring up the
            // notice.
            SignedTree.WriteLocal("BasePackageList.dat", PackageShelf.List("shipped-1"));
            t.Sign(PatchList, signedAs: BaseList);
        }, "CheckPackageSzie"),
        new("a resource list with a bad signature", t =>
        {
            // Without an installed package, LoadAllAssets would have a ".zfp" to fetch, and the
            // test allows no such request.
            t.PackageInstalled();
            t.C.Live.Write(ResourceList + ContentSignature.Extension, RandomNumberGenerator.GetBytes(64));
        }, "CheckResourceSzie"),
        new("a resource list signed for another resource version", t =>
        {
            t.PackageInstalled();
            t.Sign(ResourceList, signedAs: "r0/Android/Resources/ResourceList.dat");
        }, "CheckResourceSzie"),
    ];

    /// <summary>
    /// Pairs each of the 6 cases with false (size check) and true (install), which gives 12 rows.
    /// </summary>
    public static TheoryData<Case, bool> Cases()
    {
        var data = new TheoryData<Case, bool>();
        foreach (var list in Lists)
            foreach (var install in new[] { false, true }) data.Add(list, install);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task A_list_without_a_good_signature_ends_in_the_content_notice_and_installs_nothing(Case hostile, bool install)
    {
        await using var c = await LuaContent.StartAsync();
        using var tree = new SignedTree(c);
        tree.Serve();
        hostile.Arrange(tree);
        // Taken after Arrange, which may itself write local lists, so that a difference later on
        // can only come from the client.
        var before = DataFiles(c);
        var requestsBefore = c.Live.Requested.Count();

        c.Run(install ? "VeyResourceManager.LoadAllAssets()" : $"VeyResourceManager.{hostile.SizeCheck}()");
        c.Live.PumpUntil(() => c.Live.World.NoticeOpen);
        // Ten more frames give a late write or request the chance to show up before the asserts.
        c.Live.Pump(10);

        Assert.Equal(VeyResourceManager.ERRORTEXT_CONTENT_PACK, c.Live.World.NoticeText);
        Assert.Equal(VeyResourceManager.EState.LoadCheckError, VeyResourceManager.state);
        Assert.Equal(false, c.Run(install ? "return VeyResourceManager.loaded" : "return VeyResourceManager.checkPackageDone")![0]);
        Assert.Equal(before, DataFiles(c));
        // Requests for lists and signatures are expected; only packages and bundles count as
        // content fetched in spite of the bad list.
        Assert.DoesNotContain(c.Live.Requested.Skip(requestsBefore), p => p.EndsWith(".zfp") || p.EndsWith(".bnd"));
    }

    [Fact]
    public async Task A_tree_signed_throughout_installs_and_indexes()
    {
        await using var c = await LuaContent.StartAsync();
        using var tree = new SignedTree(c);
        tree.Serve();

        c.Run("VeyResourceManager.CheckPackageSzie()");
        c.PumpUntil("VeyResourceManager.checkPackageDone");
        // Only the package is counted: "ui" is inside it and adds nothing of its own. Lua numbers
        // arrive as double, hence the cast.
        Assert.Equal((double)tree.Package.size, c.Run("return VeyResourceManager.currentDownloadSize")![0]);
        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        // The short name 'icon' has to lead to "Art/UI/icon.png", so this also proves that the
        // installed bundle was indexed. The callback may come frames later, hence the wait for one
        // call.
        c.Run("VeyResourceManager.Load('icon', '', function(name, asset) Note(asset.text) end, nil)");
        c.Live.PumpUntil(() => c.Calls().Length == 1);

        Assert.Equal(["signed icon"], c.Calls());
        Assert.False(c.Live.World.NoticeOpen);
        // Shows that the signatures were really fetched; otherwise an install that ignored the key
        // would pass as well.
        Assert.Contains(BaseList + ContentSignature.Extension, c.Live.Requested);
        Assert.Contains(ResourceList + ContentSignature.Extension, c.Live.Requested);
    }

    /// <summary>The data folder's files and their bytes, the client's own folder aside.</summary>
    private static string[] DataFiles(LuaContent c) =>
        Directory.EnumerateFiles(c.Data, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(c.Data, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith(".client/", StringComparison.Ordinal))
            .Select(f => f + "=" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(c.Data, f)))))
            .Order(StringComparer.Ordinal).ToArray();
}
