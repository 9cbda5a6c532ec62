/*
 * Lets four threads race through one LocalLookAhead over 600 cached files and checks that no entry
 * is left out and that each look reports the disk as it is now, not as the cache remembers it. The
 * cache is filled and saved first, three files are then altered, and the cache is loaded again for
 * the race. The results are taken only after the threads have been joined.
 */
using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>The look-ahead shared by its worker and the update: every cached file looked at once, by whichever thread claims it.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class LookAheadSharingTests : IDisposable
{
    private readonly ResourceWorld _world = new(reachable: false, buildScreens: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Threads_sharing_it_leave_no_entry_unlooked_and_each_look_tells_what_is_there()
    {
        // Ends in exactly one separator, because paths are built below as root + name.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_world.Data.path)) + Path.DirectorySeparatorChar;
        var cache = VerificationCache.Load(root);
        var names = new List<string>();
        // Makes 15 folders of 40 files. File i is i bytes long, so the size in a look tells
        // whether it belongs to the right entry.
        for (var i = 0; i < 600; i++)
        {
            var name = $"Lua/M{i / 40}/S{i}.lua";
            var path = root + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, new string('x', i));
            // This call also fills the cache: nothing else touches it between Load and Save.
            Assert.True(cache.IsCurrent(CheckedFile.Look(path, name)!.Value, ExtensionUtil.MD5(System.Text.Encoding.ASCII.GetBytes(new string('x', i)))));
            names.Add(name);
        }
        cache.Save();
        // After the cache was written: one file gone, one a folder, one a link, which no look may stand for.
        File.Delete(root + names[7]);
        File.Delete(root + names[8]);
        Directory.CreateDirectory(root + names[8]);
        File.Delete(root + names[9]);
        File.CreateSymbolicLink(root + names[9], root + names[10]);

        var read = VerificationCache.Load(root);
        using var workerPass = new ListedFilePass(root);
        var ahead = new VeyResourceManager.LocalLookAhead(root, read, workerPass);
        // Each thread gets a pass of its own; only the look-ahead is shared.
        var passes = Enumerable.Range(0, 4).Select(_ => new ListedFilePass(root)).ToArray();
        using var start = new Barrier(passes.Length);
        // The barrier releases the threads together, so that they compete for the entries.
        var threads = passes.Select(pass => new Thread(() => { start.SignalAndWait(); ahead.LookAtRest(pass); })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        foreach (var pass in passes) pass.Dispose();

        Assert.True(ahead.allLooked);
        var cursor = 0;
        for (var i = 0; i < names.Count; i++)
        {
            var look = ahead.Take(read.Find(names[i], ref cursor));
            switch (i)
            {
                case 7: Assert.Equal(LookKind.Missing, look?.kind); break;
                case 8: Assert.NotEqual(LookKind.File, look?.kind); break;
                // The link yields no look at all, although its target is a good listed file.
                case 9: Assert.Null(look); break;
                default:
                    Assert.Equal(LookKind.File, look?.kind);
                    Assert.Equal(i, look?.size);
                    break;
            }
        }
    }
}
