/*
 * Builds small asset sources into numbered content versions and checks the bundles, the packages,
 * the packaged folder and the patch list that PatchCommand makes from two builds. Each test calls
 * Build for one or more outputs and passes the version folders it returns to the patch command or
 * to BundleContainer for reading. Signatures are checked through SignedFor, which ties a list to
 * its path below the output folder. Sources and outputs share one temporary folder that Dispose
 * deletes.
 */
using System.IO.Hashing;
using ContentTools.Build;
using Formats.Bundles;
using Formats.Compression;
using Formats.Signing;

namespace ContentTools.Tests.Build;

/// <summary>The bundles, packages and packaged folder of <c>build</c>, and the <c>patch</c> command, on small asset sources.</summary>
public sealed class PackagesBuildTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("content-packages-").FullName;

    public PackagesBuildTests()
    {
        Write("lua/Logic/Game.lua", "Game = {}");
        Write("assets/base/art/bundle.json", """{"assets": [{"name": "Art/UI/badge.txt", "kind": "text", "entry": "badge.txt"}]}""");
        Write("assets/base/art/badge.txt", "badge");
        Write("assets/base/news/bundle.json", """{"assets": [{"name": "Text/news.txt", "kind": "text", "entry": "news.txt"}]}""");
        Write("assets/base/news/news.txt", "first");
        // The patch folder repeats the news bundle with other text. Content version 2 takes this
        // one, so news differs between versions while art stays the same.
        Write("assets/patch/news/bundle.json", """{"assets": [{"name": "Text/news.txt", "kind": "text", "entry": "news.txt"}]}""");
        Write("assets/patch/news/news.txt", "second");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Demo => Path.Combine(_folder, "demo");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Demo, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Fails the test at once if the build fails. It returns the version folder inside the output,
    /// not the output itself, so signature checks must go back to the output folder to get the
    /// signed path.
    /// </summary>
    private string Build(string name, params string[] options)
    {
        var output = Path.Combine(_folder, name);
        Assert.Equal(0, new BuildCommand().Run([Demo, output, .. options]));
        return Path.Combine(output, BuildOptions.DefaultResourceVersion);
    }

    [Fact]
    public void Bundles_are_served_as_LZ4_streams_whose_list_gives_the_bundle_CRC_and_the_served_size()
    {
        var root = Build("v1", "--packaged", Path.Combine(_folder, "packaged"));
        var list = BundleContainer.Load(Path.Combine(root, "Android/Resources/ResourceList.dat"));

        Assert.Equal(["art", "news"], list.bundles.Keys);
        var served = File.ReadAllBytes(Path.Combine(root, "Android/Resources/news.bnd"));
        var bundle = Lz4Bytes.Decompress(served);
        // The CRC covers the bundle after decompression, while the size below counts the LZ4 bytes
        // actually downloaded. Mixing the two up would break either the check or the download
        // size.
        Assert.Equal(Crc32.HashToUInt32(bundle), list.bundles["news"].crc);
        Assert.Equal(served.Length, list.bundles["news"].size);
        Assert.Equal(["Text/news.txt"], list.bundles["news"].assets);

        var packages = BundleContainer.Load(Path.Combine(root, "Android/BasePackage/BasePackageList.dat"));
        Assert.Equal(["pkg_ResourceList", "pkg_art", "pkg_news"], packages.bundles.Keys);
        var pack = File.ReadAllBytes(Path.Combine(root, "Android/BasePackage/pkg_news.zfp"));
        // For a package the CRC covers the .zfp file as served, unlike the bundle list, whose CRC
        // is that of the unpacked bundle.
        Assert.Equal(Crc32.HashToUInt32(pack), packages.bundles["pkg_news"].crc);
        // The pack holds one entry, still LZ4 compressed, and it unpacks to the same bytes as the
        // bundle served by itself.
        Assert.Equal(bundle, Lz4Bytes.Decompress(ZPackReader.Read(pack).Single().compressed));

        // The packaged folder has its own copy of the package list, with a version filled in and
        // the same package names as the served list.
        var shipped = BundleContainer.Load(Path.Combine(_folder, "packaged/BasePackageList.dat"));
        Assert.NotEqual("", shipped.version);
        Assert.Equal(packages.bundles.Keys, shipped.bundles.Keys);
        Assert.True(File.Exists(Path.Combine(_folder, "packaged/BasePackage/pkg_art.zfp")));
        Assert.StartsWith("Lua/Logic/Game.lua|", File.ReadAllText(Path.Combine(_folder, "packaged/LuaScripts.dat")));
    }

    [Fact]
    public void Patch_lists_only_the_changed_bundle_and_the_list_and_everything_when_nothing_changed()
    {
        var first = Build("v1");
        var second = Build("v2", "--content-version", "2");
        // Same sources and options as v1, so no bundle differs between the two.
        var again = Build("v1again");

        Assert.Equal(0, new PatchCommand().Run([first, second]));
        Assert.Equal(0, new PatchCommand().Run([first, again]));

        // Only news changed, and pkg_ResourceList comes along because the new list describes the
        // new bundle. With no change at all, the line below expects every package instead of an
        // empty patch.
        Assert.Equal(["pkg_ResourceList", "pkg_news"], BundleContainer.Load(Path.Combine(second, "Android/PatchData/PatchDataList.dat")).bundles.Keys);
        Assert.Equal(["pkg_ResourceList", "pkg_art", "pkg_news"], BundleContainer.Load(Path.Combine(again, "Android/PatchData/PatchDataList.dat")).bundles.Keys);
        Assert.Equal(0, new PatchCommand().Run(["--help"]));
        // One folder is too few to compare, so this is a usage error, code 2.
        Assert.Equal(2, new PatchCommand().Run([first]));
    }

    /// <summary>
    /// False when the signature file is missing or does not match. place is the name to verify
    /// under and defaults to the file's own path, so a test can ask whether the signature would
    /// also pass elsewhere.
    /// </summary>
    private static bool SignedFor(string outFolder, string relative, NSec.Cryptography.PublicKey key, string? place = null)
    {
        var path = Path.Combine(outFolder, relative);
        return File.Exists(path + ContentSignature.Extension)
            && ContentSignature.Verify(key, place ?? relative, File.ReadAllBytes(path), File.ReadAllBytes(path + ContentSignature.Extension));
    }

    [Fact]
    public void With_a_signing_key_every_served_list_is_signed_for_its_own_place_and_the_patch_list_again_after_patch()
    {
        var keyFile = Path.Combine(_folder, "content.key");
        var first = Build("v1", "--signing-key", keyFile, "--packaged", Path.Combine(_folder, "packaged"));
        var second = Build("v2", "--signing-key", keyFile, "--content-version", "2");
        var key = ContentSignature.ImportPublicKey(File.ReadAllText(keyFile + SigningStep.PublicKeyExtension));
        var version = BuildOptions.DefaultResourceVersion;
        string[] lists = ["Android/Resources/ResourceList.dat", "Android/BasePackage/BasePackageList.dat", "Android/PatchData/PatchDataList.dat"];

        foreach (var list in lists)
        {
            Assert.True(SignedFor(Path.Combine(_folder, "v1"), $"{version}/{list}", key), list);
            Assert.False(SignedFor(Path.Combine(_folder, "v1"), $"{version}/{list}", key, $"r0/{list}"), list + " for another version");
        }
        // The patch list's signature must not pass under the package list's name, even within one
        // version.
        Assert.False(SignedFor(Path.Combine(_folder, "v1"), $"{version}/{lists[2]}", key, $"{version}/{lists[1]}"));
        // The packaged folder carries its lists without signature files, even when the build has a
        // signing key.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "packaged"), "*" + ContentSignature.Extension, SearchOption.AllDirectories));

        // The patch rewrites a list that the build had already signed, which makes the old
        // signature invalid, so the command needs the key to sign it again.
        Assert.Equal(0, new PatchCommand().Run([first, second, "--signing-key", keyFile]));
        Assert.Equal(["pkg_ResourceList", "pkg_news"], BundleContainer.Load(Path.Combine(second, lists[2])).bundles.Keys);
        Assert.True(SignedFor(Path.Combine(_folder, "v2"), $"{version}/{lists[2]}", key));
    }

    [Fact]
    public void Patch_refuses_to_leave_a_signed_list_with_a_stale_signature_a_missing_key_or_a_missing_list()
    {
        var keyFile = Path.Combine(_folder, "content.key");
        var first = Build("v1", "--signing-key", keyFile);
        var second = Build("v2", "--signing-key", keyFile, "--content-version", "2");
        var patchList = Path.Combine(second, "Android/PatchData/PatchDataList.dat");
        // Kept to show at the end that none of the refused runs touched the list.
        var before = File.ReadAllBytes(patchList);

        Assert.Equal(1, new PatchCommand().Run([first, second]));                                                 // signed, and no key given
        Assert.Equal(1, new PatchCommand().Run([first, second, "--signing-key", Path.Combine(_folder, "other.key")])); // a patch never makes a key
        Assert.False(File.Exists(Path.Combine(_folder, "other.key")));
        // The older build's folder does not exist, so there is nothing to compare with and the run
        // fails even with the right key.
        Assert.Equal(1, new PatchCommand().Run([Path.Combine(_folder, "nowhere"), second, "--signing-key", keyFile]));
        Assert.Equal(before, File.ReadAllBytes(patchList));
        // An option without its value is a usage error, code 2, not a failed patch.
        Assert.Equal(2, new PatchCommand().Run([first, second, "--signing-key"]));
    }
}
