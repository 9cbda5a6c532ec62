/*
 * Checks the image pack from writer to pixels: ImagePackWriter builds a pack in memory,
 * ImagePackIndex reads its table, and ImageRecord then fetches one record through an index entry
 * from the same stream, which must therefore still be open. A bad index entry is only listed as a
 * problem, while a table that cannot fit fails the whole pack. Record headers are checked when the
 * record is read, with a callback that tells how many bytes a format needs.
 */
using System.Buffers.Binary;
using Formats.Images;

namespace Formats.Tests.Images;

public sealed class ImagePackTests
{
    // RGB565 at 2 bytes a pixel; any other code is unknown to these tests.
    private static long? Rgb565Length(short format, int width, int height) => format == 7 ? width * height * 2L : null;

    private static byte[] Record(int width, int height, short format = 7) =>
        new ImageRecord(format, width, height, Enumerable.Range(0, width * height * 2).Select(i => (byte)i).ToArray()).ToBytes();

    [Fact]
    public void A_written_pack_reads_back_and_the_name_is_the_text_before_the_first_dot()
    {
        var pack = ImagePackWriter.Write([("icon01.png", Record(2, 3)), ("frame.a.b", Record(4, 1))]);
        using var stream = new MemoryStream(pack);

        var index = ImagePackIndex.Read(stream, "test.pmg");

        Assert.Empty(index.problems);
        Assert.Equal(["icon01", "frame"], index.entries.Select(e => e.name));
        var record = ImageRecord.Read(stream, index.entries[0], Rgb565Length);
        Assert.Equal((7, 2, 3), (record.format, record.width, record.height));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (byte)i), record.data);
    }

    [Fact]
    public void A_record_that_points_outside_the_file_is_left_out_and_the_others_stay()
    {
        var pack = ImagePackWriter.Write([("good.png", Record(1, 1)), ("bad.png", Record(1, 1)), ("no.dot", Record(1, 1))]);
        // The table follows a 2-byte count in entries of 32 bytes, so the third entry starts at 2
        // + 64 = 66. Zeroing this byte leaves it without a usable name.
        pack[2 + 64 + 3] = 0;
        // Byte 28 of the second entry, at 2 + 32 + 28 = 62, gets a value of 1 GiB, far beyond the
        // end of this small pack.
        BinaryPrimitives.WriteInt32LittleEndian(pack.AsSpan(2 + 32 + 28), 1 << 30);

        var index = ImagePackIndex.Read(new MemoryStream(pack), "p.jmg");

        Assert.Equal(["good"], index.entries.Select(e => e.name));
        // Problems are listed in table order, so bad.png comes before the nameless third entry.
        Assert.Equal(2, index.problems.Count);
        Assert.Contains("\"bad.png\"", index.problems[0]);
        Assert.Contains("no name before", index.problems[1]);
    }

    [Fact]
    public void An_index_longer_than_the_file_is_an_error_for_the_pack()
    {
        // The count FF FF is 65535; at 32 bytes an entry the table would need 2,097,120 bytes, and
        // the stream has 4.
        var e = Assert.Throws<ImageFormatException>(() => ImagePackIndex.Read(new MemoryStream([0xFF, 0xFF, 0, 0]), "p.jmg"));
        Assert.Contains("65535 images", e.Message);
    }

    [Theory]
    [InlineData(5000, 1, 7, "outside 1 to 4096")]
    [InlineData(0, 1, 7, "outside 1 to 4096")]
    [InlineData(2, 2, 99, "unknown texture format 99")]
    [InlineData(3, 3, 7, "needs 18 bytes, the record holds 8")]
    public void A_record_whose_header_disagrees_with_its_bytes_is_refused_before_allocating(int width, int height, short format, string message)
    {
        // A record is a 10-byte header (format, width, height) and its data, here 8 bytes. A 3 × 3
        // picture needs 3 × 3 × 2 = 18, and format 99 makes the callback return null.
        var record = new byte[10 + 8];
        BinaryPrimitives.WriteInt16LittleEndian(record, format);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(2), width);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(6), height);
        var stream = new MemoryStream(ImagePackWriter.Write([("x.png", record)]));
        // Reading the index succeeds for every row, since the fault lies inside the record; only
        // ImageRecord.Read below refuses it.
        var entry = ImagePackIndex.Read(stream, "p").entries.Single();

        var e = Assert.Throws<ImageFormatException>(() => ImageRecord.Read(stream, entry, Rgb565Length));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Mutated_packs_end_in_entries_or_the_pack_error_never_anything_else()
    {
        var valid = ImagePackWriter.Write([("a.png", Record(3, 2)), ("b.png", Record(1, 4)), ("c.png", Record(2, 2))]);
        // The fixed seed repeats the same 3000 mutations on each run, so a failure can be
        // reproduced.
        var random = new Random(4711);
        for (var run = 0; run < 3000; run++)
        {
            var bytes = Fuzz.Mutate(valid, random);
            using var stream = new MemoryStream(bytes);
            ImagePackIndex index;
            // A refused pack ends this round. Only ImageFormatException is caught, here and for
            // each record, so another exception type fails the test.
            try { index = ImagePackIndex.Read(stream, "fuzz"); }
            catch (ImageFormatException) { continue; }
            foreach (var entry in index.entries)
            {
                try
                {
                    var record = ImageRecord.Read(stream, entry, Rgb565Length);
                    // Record data comes from the file, so it can never be longer than the file,
                    // whatever a mutated header claims.
                    Assert.True(record.data.Length <= bytes.Length);
                }
                catch (ImageFormatException) { }
            }
        }
    }
}
