/*
 * Installs twelve packages over and over, stopping the client after a random number of frames, and
 * checks after each cut that whatever the local base list names is on disk with the right bytes.
 * Runs build on what earlier ones left behind, except where the list is deleted to start afresh. A
 * last uninterrupted run must then complete the installation from that state.
 */
using Formats.Bundles;
using Shell.Resources;
using Shell.Scheduler;

namespace Shell.Tests.Resources;

/// <summary>A base install cut off at random frames and started again: the local list only ever names verified packages.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class InterruptedInstallTests
{
    [Fact]
    public async Task Cut_at_random_points_twenty_times_the_local_list_names_only_installed_verified_packages()
    {
        await using var c = await LuaContent.StartAsync();
        // A fixed seed repeats the same package bytes and frame counts in each run of the test.
        var random = new Random(20261225);
        var bundles = new Dictionary<string, byte[]>();
        var packages = new List<BundleInfo>();
        for (var i = 0; i < 12; i++)
        {
            // Random bytes hardly compress, so the packages stay large enough for a cut to fall in
            // the middle of the work.
            var noise = new byte[150_000];
            random.NextBytes(noise);
            var name = $"b{i:00}";
            bundles[name] = PackageShelf.Bundle(("Data/" + name, Formats.Bundles.AssetKindTable.Text, noise));
            packages.Add(c.Live.ServePackage("pkg_" + name, PackageShelf.Pack((name, bundles[name]))));
        }
        c.Live.ServeList("BasePackage/BasePackageList.dat", "", packages.ToArray());
        var resources = bundles.Select(b => PackageShelf.BundleEntry(b.Key, b.Value, b.Value)).ToArray();
        c.Live.ServeList("Resources/ResourceList.dat", "", resources);
        File.WriteAllText(Path.Combine(c.Data, "ResourceList.dat"), PackageShelf.List("", resources));
        var list = Path.Combine(c.Data, "BasePackageList.dat");

        for (var run = 0; run < 20; run++)
        {
            // Deletes the list at runs 0, 5, 10 and 15, leaving installed bundles in place; the
            // other runs resume from the list as it stands.
            if (run % 5 == 0 && File.Exists(list)) File.Delete(list);             // a fresh install now and then
            c.Live.Initialize();
            c.Run("VeyResourceManager.LoadAllAssets()");
            // The upper bound is exclusive: 1 to 79 frames.
            c.Live.Pump(random.Next(1, 80));
            Coroutines.StopCoroutine();                                          // the client is gone
            c.Live.Pump(1);
            // In one process the cut-off downloads still finish writing their temporary files; a killed client's would not.
            c.Live.PumpUntil(() => Directory.GetFiles(c.Data, "*.download").All(Closed));

            // The cut came before any list was written, so nothing is claimed and there is nothing
            // to check.
            if (!File.Exists(list)) continue;
            var local = BundleContainer.Load(list);
            Assert.All(local.bundles.Keys, package =>
            {
                // Package "pkg_b03" holds bundle "b03", installed as "b03.bnd".
                var bundle = package["pkg_".Length..];
                var installed = Path.Combine(c.Data, bundle + ".bnd");
                Assert.True(File.Exists(installed), $"run {run}: {package} is listed but {bundle}.bnd is not there");
                Assert.Equal(bundles[bundle], File.ReadAllBytes(installed));
            });
        }

        c.Live.Initialize();
        c.Run("VeyResourceManager.LoadAllAssets()");
        c.PumpUntil("VeyResourceManager.loaded");
        Assert.Equal(VeyResourceManager.EState.Normal, VeyResourceManager.state);
        // Compares names in order, so a package missing, extra or out of place fails.
        Assert.Equal(packages.Select(p => p.name), BundleContainer.Load(list).bundles.Keys);
    }

    /// <summary>
    /// An exclusive open fails while a download still holds the file. A file that vanished
    /// meanwhile also raises an IOException and gives false; the caller lists the folder again on
    /// its next try.
    /// </summary>
    private static bool Closed(string file)
    {
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
