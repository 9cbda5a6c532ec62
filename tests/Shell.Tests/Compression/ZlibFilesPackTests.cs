/*
 * Pins the byte layout of a pack and the checks made when its table is read. A pack opens with a
 * little-endian table size and entry count, then one record per entry (two-byte name length, UTF-8
 * name, compressed size, raw size), and the compressed data follows. Pack and GeneratePack produce
 * packs, and ReadInfos turns the table back into ZFileInfo records. ReadInfos has two ways to
 * fail: null when too few bytes are there, an exception when the table contradicts itself.
 */
using System.Text;
using Formats.Compression;
using Shell.Compression;
using static Shell.Tests.Compression.CompressionFixtures;

namespace Shell.Tests.Compression;

public class ZlibFilesPackTests
{
    [Fact]
    public void A_pack_without_entries_is_eight_bytes()
    {
        // The table size counts its own eight header bytes, so an empty pack states 8, not 0,
        // followed by a count of zero.
        Assert.Equal(new byte[] { 8, 0, 0, 0, 0, 0, 0, 0 }, Pack());
    }

    [Fact]
    public void The_resource_list_header_is_thirty_bytes_laid_out_little_endian()
    {
        // Thirty is 8 header bytes, 2 for the name length, 12 for "ResourceList" and 4 for each of
        // the two sizes.
        var table = new MemoryStream();
        ZlibFilesPack.writeint(table, 30);
        ZlibFilesPack.writeint(table, 1);
        new ZFileInfo { name = "ResourceList", cmpSize = 100, rawSize = 300 }.Save(table);
        byte[] expected = new byte[] { 0x1E, 0, 0, 0, 1, 0, 0, 0, 0x0C, 0 }
            .Concat("ResourceList"u8.ToArray())
            .Concat(new byte[] { 0x64, 0, 0, 0, 0x2C, 0x01, 0, 0 }).ToArray();
        Assert.Equal(expected, table.ToArray());

        var data = Compressible(300);
        byte[] pack = Pack(("ResourceList", data));
        Assert.Equal(30, ZlibFilesPack.readint(pack, 0));
        var info = Assert.Single(new ZPackHeader().ReadInfos(pack, 0, pack.Length)!);
        Assert.Equal(("ResourceList", 300), (info.name, info.rawSize));
        // Data starts right where the table ends, so the table size doubles as the offset of the
        // first entry's data.
        Assert.Equal(30 + info.cmpSize, pack.Length);
        Assert.Equal(data, new LZ4Compress().Decompress(pack[30..]));
    }

    [Fact]
    public void Names_are_counted_in_utf8_bytes()
    {
        var info = new ZFileInfo { name = "日本語" };
        // Three characters take three UTF-8 bytes each: 9 name bytes plus 10 fixed ones make 19,
        // where counting characters would give 13.
        Assert.Equal(19, info.getsavedsize());
        var bytes = new MemoryStream();
        info.Save(bytes);
        var read = new ZFileInfo();
        Assert.Equal(19, read.Load(bytes.ToArray(), 0));
        Assert.Equal("日本語", read.name);
    }

    [Fact]
    public void A_table_of_exactly_10240_bytes_is_written_and_one_byte_more_is_refused()
    {
        using var folder = new TempFolder();
        // 8 header bytes + 10 + name bytes for the one entry.
        var fits = new[] { new ZSourceData { name = new string('n', 10222), data = new byte[5] } };
        ZlibFilesPack.GeneratePack(folder["fits.zfp"], fits);
        var pack = File.ReadAllBytes(folder["fits.zfp"]);
        Assert.Equal(10240, ZlibFilesPack.readint(pack, 0));

        // 8 + 10 + 10223 is 10241, one byte over the limit.
        var over = new[] { new ZSourceData { name = new string('n', 10223), data = new byte[5] } };
        var error = Assert.Throws<InvalidDataException>(() => ZlibFilesPack.GeneratePack(folder["over.zfp"], over));
        Assert.Equal("ZlibFilesPack infos size not match", error.Message);
        // The size check throws after the output file was created, so a caller that catches the
        // exception finds a file at that path.
        Assert.True(File.Exists(folder["over.zfp"]));
    }

    [Fact]
    public void ReadInfos_gives_no_table_until_the_whole_table_is_there()
    {
        byte[] pack = Pack(("a", new byte[3]), ("bb", Compressible(2000)));
        var header = new ZPackHeader();
        int infosSize = ZlibFilesPack.readint(pack, 0);
        // In turn: less than a header, a header alone, one byte short of the table, a negative
        // offset, and a range past the array.
        Assert.Null(header.ReadInfos(pack, 0, 7));
        Assert.Null(header.ReadInfos(pack, 0, 8));
        Assert.Null(header.ReadInfos(pack, 0, infosSize - 1));
        Assert.Null(header.ReadInfos(pack, -1, 8));
        Assert.Null(header.ReadInfos(pack, 0, pack.Length + 1));
        var infos = header.ReadInfos(pack, 0, infosSize)!;
        Assert.Equal(new[] { "a", "bb" }, infos.Select(i => i.name));
        Assert.Equal((2, infosSize), (header.fileNum, header.infosSize));
        Assert.Equal(pack.Length - infosSize, infos.Sum(i => i.cmpSize));
    }

    public static TheoryData<string, byte[]> MalformedTables()
    {
        static byte[] Header(int infosSize, int fileNum, params byte[] rest)
        {
            var s = new MemoryStream();
            ZlibFilesPack.writeint(s, infosSize);
            ZlibFilesPack.writeint(s, fileNum);
            s.Write(rest);
            return s.ToArray();
        }
        // A well-formed 15-byte record. The 20-byte table below ends before this record does (8 +
        // 15 = 23), although the buffer itself is long enough, so the declared size is what has to
        // be respected.
        byte[] entry = new byte[] { 5, 0 }.Concat("abcde"u8.ToArray()).Concat(new byte[8]).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "negative entry count", Header(8, -1) },
            { "more entries than the table can hold", Header(28, 3, new byte[20]) },
            { "name running past the table", Header(20, 1, entry.Concat(new byte[10]).ToArray()) },
            { "table size below the header", Header(-5, 0) },
            { "negative compressed size", Header(8 + entry.Length, 1, entry[..^8].Concat(new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0 }).ToArray()) },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void Malformed_tables_are_refused_before_anything_is_sized_by_them(string why, byte[] pack)
    {
        var error = Assert.Throws<InvalidDataException>(() => new ZPackHeader().ReadInfos(pack, 0, pack.Length));
        Assert.True(error.Message == "ReadInfos Info Error", why);
    }

    [Fact]
    public void Word_and_string_helpers_round_trip_low_byte_first()
    {
        var s = new MemoryStream();
        // Only the low 16 bits are written: 0x1ABCD becomes CD AB. The string then takes a length
        // of 3, as é is two bytes, which moves the offset from 2 to 7.
        ZlibFilesPack.writeword(s, 0x1_ABCD);
        ZlibFilesPack.writestr(s, "Vé");
        byte[] bytes = s.ToArray();
        Assert.Equal(new byte[] { 0xCD, 0xAB, 3, 0 }, bytes[..4]);
        int off = 2;
        Assert.Equal("Vé", ZlibFilesPack.readstr(bytes, ref off));
        Assert.Equal(7, off);
        Assert.Equal(Encoding.UTF8.GetBytes("Vé"), bytes[4..]);
    }
}
