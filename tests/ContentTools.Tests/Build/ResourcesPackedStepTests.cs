/*
 * Checks the ResourcesPacked folder of a build: which files go out, in what form, and what their
 * lists say about them. Each test writes its sources with Write, runs Build and reads the lists
 * back through Lines, then compares the listed sums and sizes with the files on disk. The role
 * test takes its sources from the repository's demo/roles folder, so it runs only inside a
 * checkout.
 */
using System.Text;
using ContentTools.Build;
using Formats.Compression;
using Formats.Content;
using Formats.Signing;

namespace ContentTools.Tests.Build;

/// <summary>"ResourcesPacked/" of a build: data files as they are, image packs and role archives as ".lz4", each with its list.</summary>
public sealed class ResourcesPackedStepTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("content-packed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Demo => Path.Combine(_folder, "demo");
    private string Out => Path.Combine(_folder, "out");
    private string Packed => Path.Combine(Out, BuildOptions.DefaultResourceVersion, ResourcesPackedStep.ServerFolder);

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Demo, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private int Build(params string[] options) => new BuildCommand().Run([Demo, Out, .. options]);

    /// <summary>
    /// Empty entries are dropped, so an empty list gives an empty array instead of one blank line.
    /// </summary>
    private string[] Lines(string list) => File.ReadAllText(Path.Combine(Packed, list)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string RepositoryRoles()
    {
        // Walks up from the test's output folder to the first parent that holds demo/roles.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "demo", "roles"))) return Path.Combine(dir.FullName, "demo", "roles");
        throw new DirectoryNotFoundException("demo/roles");
    }

    [Fact]
    public void Data_files_go_out_as_they_are_and_compressed_ones_as_chunk_streams_of_the_listed_bytes()
    {
        Write("lua/Logic/Game.lua", "Game = {}"u8.ToArray());
        var text = Encoding.UTF8.GetBytes("xin chào");
        // Only the first 1000 bytes are random, with a fixed seed, and the rest stay zero. The
        // image therefore compresses well, and its two listed sizes cannot be confused.
        var image = new byte[300_000];
        new Random(3).NextBytes(image.AsSpan(0, 1000));
        Write("packed/Data/Items/a.txt", text);
        Write("packed/ETCJmg/b.jmg", image);

        Assert.Equal(0, Build());

        // A data file has three fields: path, MD5 and size. The size counts bytes: "xin chào" has
        // 8 characters but 9 bytes, as à takes two.
        Assert.Equal([$"Data/Items/a.txt|{ContentNames.MD5(text)}|{text.Length}"], Lines("Data.dat"));
        Assert.Equal(text, File.ReadAllBytes(Path.Combine(Packed, "Data/Items/a.txt")));
        var compressed = File.ReadAllBytes(Path.Combine(Packed, "ETCJmg/b.jmg.lz4"));
        // A compressed file has a fourth field, the size of the .lz4 file. Path, sum and first
        // size describe the unpacked file, so the path lacks the .lz4 ending.
        Assert.Equal([$"ETCJmg/b.jmg|{ContentNames.MD5(image)}|{image.Length}|{compressed.Length}"], Lines("ETCJmg.dat"));
        Assert.Equal(image, Lz4Bytes.Decompress(compressed));
        Assert.False(File.Exists(Path.Combine(Packed, "ETCJmg/b.jmg")));
        Assert.Empty(Lines("Sty.dat"));
    }

    [Fact]
    public void The_role_archives_built_from_the_wardrobe_go_into_the_role_list_and_every_list_is_signed()
    {
        Write("lua/Logic/Game.lua", "Game = {}"u8.ToArray());
        foreach (var file in Directory.GetFiles(RepositoryRoles())) Write("roles/" + Path.GetFileName(file), File.ReadAllBytes(file));
        var keyFile = Path.Combine(_folder, "content.key");

        Assert.Equal(0, Build("--signing-key", keyFile));

        var lines = Lines("Jma.dat");
        Assert.Equal(["Jma/JMA_00000.jmxa", "Jma/JMA_00001.jmxa", "Jma/JMA_00002.jmxa"], lines.Select(l => l.Split('|')[0]));
        foreach (var fields in lines.Select(l => l.Split('|')))
        {
            var archive = Lz4Bytes.Decompress(File.ReadAllBytes(Path.Combine(Packed, fields[0] + ".lz4")));
            // The sum and size must be those of the archive after decompression, as for the image
            // packs.
            Assert.Equal((fields[1], archive.Length.ToString()), (ContentNames.MD5(archive), fields[2]));
        }
        var publicKey = ContentSignature.ImportPublicKey(File.ReadAllText(keyFile + SigningStep.PublicKeyExtension));
        foreach (var list in ResourcesPackedStep.DataLists.Concat(ResourcesPackedStep.CompressedLists))
        {
            var name = $"{BuildOptions.DefaultResourceVersion}/{ResourcesPackedStep.ServerFolder}/{list}";
            // The signed name starts with the version folder, so a signature belongs to one list
            // of one version. Lists without entries are signed as well.
            Assert.True(ContentSignature.Verify(publicKey, name, File.ReadAllBytes(Path.Combine(Out, name)), File.ReadAllBytes(Path.Combine(Out, name + ContentSignature.Extension))), list);
        }
    }

    [Theory]
    [InlineData("packed/Data/with space.txt")]
    [InlineData("packed/ETCJmg/pipe|name.jmg")]
    public void A_file_name_that_a_list_cannot_carry_fails_the_build_and_writes_nothing(string name)
    {
        // A valid script is needed, since a demo without its lua folder fails the build too and
        // would hide the cause tested here.
        Write("lua/Logic/Game.lua", "Game = {}"u8.ToArray());
        Write(name, [1, 2, 3]);

        Assert.Equal(1, Build());
        // Not even the output folder may exist, so the names must be checked before anything is
        // created.
        Assert.False(Directory.Exists(Out));
    }
}
