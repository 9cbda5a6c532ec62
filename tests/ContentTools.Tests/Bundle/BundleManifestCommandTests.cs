/*
 * Tests the command that scans a folder of bundles and writes one root bundle holding an index of
 * them with hashes and dependencies. MakeBundle and Dependencies prepare the input below a
 * temporary folder, and the good case reads the index back through the engine's bundle loader. The
 * bad cases go through both the step and the command, to see the message as well as the exit code.
 */
using System.Security.Cryptography;
using ContentTools.Bundle;
using Formats.Bundles;
using Engine.Assets.Bundles;
using EngineBundle = Engine.Assets.Bundles.Bundle;

namespace ContentTools.Tests.Bundle;

public sealed class BundleManifestCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-manifest-tool-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Root => Path.Combine(_folder, "bundles");
    private string Output => Path.Combine(Root, "Packaged");

    /// <summary>
    /// The note holds the bundle's own path, so bundles differ in content and a hash filed under
    /// the wrong entry is noticed. The source file is overwritten on each call, which works because
    /// the bundle is built before the call returns.
    /// </summary>
    private void MakeBundle(string path)
    {
        var source = Path.Combine(_folder, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "note.txt"), path);
        var output = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        BundleBuilder.Build(output, source, new BundleManifest { assets = [new BundleManifestEntry { entry = "note.txt" }] });
    }

    private string Dependencies(string json)
    {
        var path = Path.Combine(_folder, "dependencies.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_root_manifest_bundle_lists_every_bundle_with_its_hash_and_dependencies()
    {
        MakeBundle("ui/common.bnd");
        MakeBundle("ui/helpers.bnd");
        MakeBundle("scene.bnd");

        var code = new BundleManifestCommand().Run([Output, Root, Dependencies("""{"ui/helpers.bnd": ["ui/common.bnd"]}""")]);

        Assert.Equal(0, code);
        var root = EngineBundle.LoadFromFile(Output)!;
        var index = BundleIndex.Parse(root.LoadAsset<TextAsset>(BundleIndex.AssetName)!.bytes);
        root.Unload(true);
        // The order is sorted by path, not the order of creation. The output lies in the scanned
        // folder too, yet it is not listed.
        Assert.Equal(["scene.bnd", "ui/common.bnd", "ui/helpers.bnd"], index.GetAllAssetBundles());
        // The hash is the MD5 of the whole bundle file in upper-case hex, with the entry's path
        // taken relative to the scanned root.
        foreach (var entry in index.bundles)
            Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(Root, entry.path)))), entry.hash);
        Assert.Equal(["ui/common.bnd"], index.Find("ui/helpers.bnd")!.dependencies);
        Assert.Empty(index.Find("scene.bnd")!.dependencies);
    }

    [Theory]
    [InlineData("UI/Common.bnd", "{}", "is not lower case")]
    [InlineData("ui/common.bnd", """{"ui/common.bnd": ["ui/gone.bnd"]}""", "\"ui/gone.bnd\", which is not a bundle")]
    [InlineData("ui/common.bnd", """{"ui/common.bnd": ["ui/common.bnd"]}""", "dependency cycle")]
    [InlineData("ui/common.bnd", """{"ui/common.bnd": """, "is not a dependencies file")]
    public void Bad_input_is_refused_and_writes_nothing(string bundle, string dependencies, string message)
    {
        MakeBundle(bundle);
        var file = Dependencies(dependencies);

        // The step is called directly because it throws with the message, while the command turns
        // the same failure into exit code 1. Reading the dependencies belongs inside the lambda,
        // since the cut-off JSON already fails there.
        var refused = Assert.Throws<InvalidDataException>(() =>
            BundleManifestStep.Write(Output, Root, BundleManifestStep.ReadDependencies(file)));

        Assert.Contains(message, refused.Message);
        Assert.Equal(1, new BundleManifestCommand().Run([Output, Root, file]));
        Assert.False(File.Exists(Output));
    }

    [Fact]
    public void Help_shows_the_usage()
    {
        Assert.Equal(0, new BundleManifestCommand().Run(["--help"]));
        // Help that was asked for succeeds with 0; missing arguments count as wrong usage and give
        // 2.
        Assert.Equal(2, new BundleManifestCommand().Run([Output]));
    }
}
