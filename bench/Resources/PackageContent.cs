/*
 * Builds a content tree in a temporary folder, serves it from a local server and points the
 * process-wide application and resource settings at it. The constructor's order matters: each list
 * needs the checksums of files made before it, and the settings need the address of the started
 * server. Install then drives the resource manager from the version check to loaded by stepping
 * frames, and callers can use StepUntil to wait for loads of their own.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using DevServers.Content;
using Engine;
using Engine.Assets.Bundles;
using Engine.Scene;
using Engine.Time;
using Engine.Web;
using Formats.Bundles;
using Formats.Compression;
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Bench.Resources;

/// <summary>A content tree of base packages, each one bundle of text assets, served on loopback, and a resource service over a data folder.</summary>
public sealed class PackageContent : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("bench-packages-").FullName;
    public string Tree => Path.Combine(Folder, "tree");
    public string Data => Path.Combine(Folder, "data");
    public readonly List<string> PackageUrls = new();
    public ContentServer Server = null!;
    public HeadlessDriver Driver = null!;

    /// <param name="assetBytes">bytes of each asset, random so no compression hides the size</param>
    public PackageContent(int packages, int assetsPerBundle, int assetBytes)
    {
        // The fixed seed gives the same asset bytes, and so the same checksums, on each run.
        var random = new Random(7);
        var packageList = new BundleContainer();
        var resourceList = new BundleContainer();
        for (var p = 0; p < packages; p++)
        {
            var name = $"b{p:00}";
            var manifest = new BundleManifest();
            var output = new MemoryStream();
            // The archive writes its central directory when disposed, so this block must end
            // before output.ToArray() takes the bundle.
            using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            {
                for (var a = 0; a < assetsPerBundle; a++)
                {
                    var asset = $"{name}_a{a:000}";
                    manifest.assets.Add(new BundleManifestEntry { name = "Data/" + asset + ".bytes", kind = Formats.Bundles.AssetKindTable.Text, entry = asset });
                    var bytes = new byte[assetBytes];
                    random.NextBytes(bytes);
                    // An archive in Create mode allows one open entry at a time; s closes at the
                    // end of each pass, before the next CreateEntry.
                    using var s = zip.CreateEntry(asset, CompressionLevel.NoCompression).Open();
                    s.Write(bytes);
                }
                using var m = zip.CreateEntry(BundleManifest.FileName).Open();
                m.Write(manifest.ToJson());
            }
            var bundle = output.ToArray();
            // This checksum and length cover the bundle itself, while the package list below
            // records those of the .zfp file wrapped around it.
            resourceList.bundles[name] = new BundleInfo(name, name, Crc32.HashToUInt32(bundle), bundle.Length, false, manifest.assets.Select(a => a.name), null);
            var packPath = Path.Combine(Tree, "r1/Android/BasePackage", "pkg_" + name + ".zfp");
            Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
            ZlibFilesPack.GeneratePack(packPath, [new ZSourceData { name = name, data = bundle }]);
            var pack = File.ReadAllBytes(packPath);
            packageList.bundles["pkg_" + name] = new BundleInfo("pkg_" + name, name, Crc32.HashToUInt32(pack), pack.Length, false, null, null);
        }
        // The finished resource list is written twice: packed as a package of its own and, further
        // down, as a list under Resources.
        var listBytes = Encoding.UTF8.GetBytes(resourceList.ToJson());
        var listPack = Path.Combine(Tree, "r1/Android/BasePackage/pkg_ResourceList.zfp");
        ZlibFilesPack.GeneratePack(listPack, [new ZSourceData { name = "ResourceList", data = listBytes }]);
        var listPackBytes = File.ReadAllBytes(listPack);
        packageList.bundles["pkg_ResourceList"] = new BundleInfo("pkg_ResourceList", "", Crc32.HashToUInt32(listPackBytes), listPackBytes.Length, false, null, null);
        packageList.Save(Path.Combine(Tree, "r1/Android/BasePackage"), "BasePackageList");
        resourceList.Save(Path.Combine(Tree, "r1/Android/Resources"), "ResourceList");
        // DataVer names the r1 folder that the paths above are built on, so the two must change
        // together.
        File.WriteAllText(Path.Combine(Tree, "ResourcePath_ANDROID.dat"), """[{"ExeVer":"1.4","DataVer":"r1"}]""");

        Server = new ContentServer(new ContentServerOptions { Root = Tree, CertificatesFolder = Path.Combine(Folder, "certs"), Port = 0 });
        Server.StartAsync().GetAwaiter().GetResult();
        CertificateHandler.ConfigureExtraTrustedRoot(Server.RootCertificatePath);
        // Holds one address more than there are bundles, since pkg_ResourceList is among the keys:
        // 20 packages give 21 addresses.
        foreach (var name in packageList.bundles.Keys) PackageUrls.Add(Server.BaseUrl + "r1/Android/BasePackage/" + name + ".zfp");
        Directory.CreateDirectory(Data);
        Application.Configure(new ApplicationOptions(Data));
        new ResourceSettings { HttpPath = Server.BaseUrl }.Apply();
        VeyResourceManager.decompressor ??= new Shell.Compression.ResourceDecompressor();
        Driver = new HeadlessDriver();
        new Node("VeyResourceManager").AddComponent<VeyResourceManager>();
    }

    /// <summary>Empties the data folder.</summary>
    public void ClearData()
    {
        // Takes top-level files only; subfolders of the data folder and their content stay.
        foreach (var file in Directory.GetFiles(Data)) File.Delete(file);
    }

    /// <summary>The version check and the whole install, to <c>loaded</c>.</summary>
    public void Install()
    {
        VeyResourceManager.Initialize();
        StepUntil(() => VeyResourceManager.initialized);
        VeyResourceManager.LoadAllAssets();
        StepUntil(() => VeyResourceManager.loaded);
    }

    public void StepUntil(Func<bool> done)
    {
        while (!done())
        {
            // Without this check, a state that has left Normal could keep done() false and the
            // loop running for good.
            if (VeyResourceManager.state != VeyResourceManager.EState.Normal) throw new InvalidOperationException("state " + VeyResourceManager.state);
            Driver.Step();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        // The folder goes last, as the server's root lies in it; if deletion fails with an
        // IOException, the temporary files are left behind.
        Driver.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
