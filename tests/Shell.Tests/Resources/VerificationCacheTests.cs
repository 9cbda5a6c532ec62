using Shell.Resources;
using Shell.Resources.Utilities;

namespace Shell.Tests.Resources;

/// <summary>The cache of installed files' MD5s: it saves hashing, but never lets a changed file pass.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class VerificationCacheTests : IDisposable
{
    private readonly ResourceWorld _world = new(reachable: false, buildScreens: false);
    private static readonly string Md5Of1234 = ExtensionUtil.MD5("1234"u8.ToArray());

    public void Dispose() => _world.Dispose();

    private string Installed(string text, DateTime time)
    {
        var path = Path.Combine(_world.Data.path, "Data", "f.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, time);
        return path;
    }

    /// <summary>The file as the list pass's path check sees it: one look, its key below the data folder.</summary>
    private static CheckedFile Checked(string path) => CheckedFile.Look(path, "Data/f.txt")!.Value;

    private static VerificationCache Saved(string path)
    {
        var cache = VerificationCache.Load();
        Assert.True(cache.IsCurrent(Checked(path), Md5Of1234));
        cache.Save();
        return VerificationCache.Load();
    }

    [Fact]
    public void An_entry_stands_for_the_file_while_its_size_and_time_are_unchanged()
    {
        var time = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        var path = Installed("1234", time);
        Saved(path);

        // Same size and time restored: the cache answers without reading (so it still says current).
        Installed("abcd", time);
        Assert.True(VerificationCache.Load().IsCurrent(Checked(path), Md5Of1234));
    }

    [Fact]
    public void A_same_size_edit_with_a_new_time_is_caught_and_a_touched_file_is_hashed_again()
    {
        var time = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        var path = Installed("1234", time);
        Saved(path);

        Installed("abcd", time.AddSeconds(1));
        Assert.False(VerificationCache.Load().IsCurrent(Checked(path), Md5Of1234));

        Installed("1234", time.AddSeconds(2));      // touched: same bytes, new time
        var cache = VerificationCache.Load();
        Assert.True(cache.IsCurrent(Checked(path), Md5Of1234));
        cache.Save();
        Assert.Contains("|" + time.AddSeconds(2).Ticks + "|Data/f.txt", File.ReadAllText(VerificationCache.CachePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("verified 1\nABC|4|5|Data/f.txt\n")]
    [InlineData("verified 1\n0123456789ABCDEF0123456789ABCDEF|x|5|Data/f.txt\n")]
    [InlineData("verified 1\n0123456789ABCDEF0123456789ABCDEG|4|5|Data/f.txt\n")]
    [InlineData("verified 1\n0123456789ABCDEF0123456789ABCDEF|-4|5|Data/f.txt\n")]
    [InlineData("verified 1\n0123456789ABCDEF0123456789ABCDEF|4|5\n")]
    [InlineData("verified 1\n\n")]
    public void A_damaged_cache_is_ignored_and_rebuilt(string damaged)
    {
        var time = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        var path = Installed("1234", time);
        Directory.CreateDirectory(Path.GetDirectoryName(VerificationCache.CachePath)!);
        // A damaged entry claiming another MD5 for exactly this size and time must not count.
        File.WriteAllText(VerificationCache.CachePath, damaged + $"FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF|4|{time.Ticks}|Data/f.txt\n");

        var cache = VerificationCache.Load();
        Assert.True(cache.IsCurrent(Checked(path), Md5Of1234));
        cache.Save();
        Assert.StartsWith("verified 1\n" + Md5Of1234 + "|4|", File.ReadAllText(VerificationCache.CachePath));
    }

    /// <summary>Files of the data folder, each with the entry a save would write for it.</summary>
    private (string path, string key, string line)[] InstalledWithEntries(params string[] keys) =>
        keys.Select(key =>
        {
            var path = Path.Combine(_world.Data.path, key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "1234");
            var info = new FileInfo(path);
            return (path, key, $"{Md5Of1234}|4|{info.LastWriteTimeUtc.Ticks}|{key}");
        }).ToArray();

    private static void WriteCache(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(VerificationCache.CachePath)!);
        File.WriteAllBytes(VerificationCache.CachePath, System.Text.Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void Names_with_bars_and_letters_beyond_ascii_are_read_and_the_last_line_needs_no_line_end()
    {
        var files = InstalledWithEntries("Data/a|b.txt", "Data/çà.txt");
        WriteCache("verified 1\n" + files[0].line + "\n" + files[1].line);

        foreach (var (path, _, _) in files)
        {
            var time = File.GetLastWriteTimeUtc(path);
            File.WriteAllText(path, "abcd");
            File.SetLastWriteTimeUtc(path, time);
        }

        // Same size and time: only an entry that was read can call these bytes those of "1234".
        var cache = VerificationCache.Load();
        foreach (var (path, key, _) in files)
            Assert.True(cache.IsCurrent(CheckedFile.Look(path, key)!.Value, Md5Of1234));
    }

    [Fact]
    public void A_save_keeps_the_entries_read_as_they_were_and_writes_a_replaced_one_in_its_place()
    {
        var files = InstalledWithEntries("Data/a.txt", "Data/b.txt", "Data/c.txt");
        WriteCache("verified 1\n" + string.Join("", files.Select(f => f.line + "\n")));
        File.SetLastWriteTimeUtc(files[1].path, new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));

        var cache = VerificationCache.Load();
        Assert.True(cache.IsCurrent(CheckedFile.Look(files[1].path, files[1].key)!.Value, Md5Of1234));
        var added = Installed("1234", new DateTime(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc));
        cache.Remember(added, Md5Of1234);
        cache.Save();

        var replaced = $"{Md5Of1234}|4|{new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc).Ticks}|Data/b.txt";
        var addedLine = $"{Md5Of1234}|4|{new DateTime(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc).Ticks}|Data/f.txt";
        // In the order read, so that the next start, walking its list in the same order, finds each entry where it looks first.
        Assert.Equal($"verified 1\n{files[0].line}\n{replaced}\n{files[2].line}\n{addedLine}\n", File.ReadAllText(VerificationCache.CachePath));
    }

    [Fact]
    public void A_missing_file_is_not_current()
    {
        Assert.False(VerificationCache.Load().IsCurrent(CheckedFile.Look(Path.Combine(_world.Data.path, "none.txt"), "none.txt")!.Value, Md5Of1234));
    }
}
