/*
 * Pins down the byte layout and edge cases of DataBuffer, which works either as a reader or as a
 * writer depending on the constructor used. A byte array gives a reader; no argument or a null
 * array gives a writer in memory; a path with a flag gives a file writer (true) or a file reader
 * (false). The layout mixes byte orders and is not symmetric for doubles, so the expected bytes
 * are spelled out in hex instead of being checked by round trips.
 */
using Formats.Buffers;

namespace Formats.Tests.Buffers;

public class DataBufferTests
{
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Integers are written little-endian, float and double big-endian. WriteString and WriteBytes
    /// add no length, while WriteBuffer puts a 4-byte little-endian count in front: three bytes
    /// give 03 00 00 00 first.
    /// </summary>
    public static TheoryData<Action<DataBuffer>, string> Writes => new()
    {
        { b => b.WriteInt32(1), "01 00 00 00" },
        { b => b.WriteInt32(-2), "FE FF FF FF" },
        { b => b.WriteUInt16(0x91C0), "C0 91" },
        { b => b.WriteUInt32(0xDEADBEEF), "EF BE AD DE" },
        { b => b.WriteInt64(-1), "FF FF FF FF FF FF FF FF" },
        { b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { b => { b.WriteBoolean(true); b.WriteBoolean(false); b.WriteByte(0xAB); }, "01 00 AB" },
        { b => b.WriteString("ab"), "61 62" },
        { b => b.WriteBytes([1, 2]), "01 02" },
        { b => b.WriteBuffer([7, 8, 9]), "03 00 00 00 07 08 09" },
    };

    [Theory, MemberData(nameof(Writes))]
    public void Writes_each_value_in_its_byte_order(Action<DataBuffer> write, string expected)
    {
        var buffer = new DataBuffer();
        write(buffer);
        Assert.Equal(Bytes(expected), buffer.ToBytes());
    }

    [Fact]
    public void Reads_the_layout_back_with_the_double_read_little_endian()
    {
        // The last 16 bytes hold 1.0 twice, first little-endian, then big-endian as WriteDouble
        // emits it. ReadDouble understands only the first, so a written double does not read back
        // as itself.
        var b = new DataBuffer(Bytes("01 05 C0 91 EF BE AD DE FE FF FF FF 3F 80 00 00 00 00 00 00 00 00 F0 3F 3F F0 00 00 00 00 00 00"));
        Assert.True(b.ReadBoolean());
        Assert.Equal(5, b.ReadByte());
        Assert.Equal(0x91C0, b.ReadUInt16());
        Assert.Equal(0xDEADBEEF, b.ReadUInt32());
        Assert.Equal(-2, b.ReadInt32());
        Assert.Equal(1.0f, b.ReadFloat());
        Assert.Equal(1.0, b.ReadDouble());
        Assert.NotEqual(1.0, b.ReadDouble());
        // On a reader, length counts the bytes still unread, not the total size.
        Assert.Equal(0, b.length);
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        Assert.True(new DataBuffer([0x80]).ReadBoolean());
    }

    /// <summary>
    /// The value comes back as a string, signed and little-endian. With fewer than 8 bytes left the
    /// answer is "0", which looks the same as a stored zero.
    /// </summary>
    [Theory]
    [InlineData("2A 00 00 00 00 00 00 00", "42")]
    [InlineData("FF FF FF FF FF FF FF FF", "-1")]
    [InlineData("FF FF FF FF FF FF FF 7F", "9223372036854775807")]
    [InlineData("01 02 03", "0")]
    public void ReadInt64_gives_decimal_text(string hex, string expected)
    {
        Assert.Equal(expected, new DataBuffer(Bytes(hex)).ReadInt64());
    }

    [Fact]
    public void Short_reads_return_neutral_values_and_keep_the_position()
    {
        var b = new DataBuffer([0x61, 0x62]);
        b.ReadByte();
        // One byte is left from here on. The reads that need more return zero, an empty string or
        // null without consuming it, so "b" can still be read afterwards.
        Assert.Equal(1, b.length);
        Assert.Equal((ushort)0, b.ReadUInt16());
        Assert.Equal(0u, b.ReadUInt32());
        Assert.Equal(0, b.ReadInt32());
        Assert.Equal(0.0, b.ReadDouble());
        Assert.Equal("", b.ReadString(3));
        Assert.Null(b.ReadBytes(2));
        Assert.Equal("", b.ReadString(0));
        Assert.Equal(1, b.length);
        Assert.Equal("b", b.ReadString(1));
        Assert.False(b.ReadBoolean());
        Assert.Equal(0, b.ReadByte());
    }

    [Fact]
    public void ReadString_with_two_bytes_left_and_three_asked_is_empty()
    {
        var b = new DataBuffer([0x61, 0x62]);
        Assert.Equal("", b.ReadString(3));
        Assert.Equal(2, b.length);
    }

    [Fact]
    public void ReadFloat_and_ReadBuffer_past_the_end_are_errors()
    {
        // Unlike the other numeric reads, ReadFloat throws when bytes are missing, and so does
        // ReadBuffer when its count (5) exceeds what follows (2).
        Assert.ThrowsAny<Exception>(() => new DataBuffer([1, 2, 3]).ReadFloat());
        Assert.ThrowsAny<Exception>(() => new DataBuffer(Bytes("05 00 00 00 01 02")).ReadBuffer());
        Assert.Equal(new byte[] { 1, 2 }, new DataBuffer(Bytes("02 00 00 00 01 02")).ReadBuffer());
    }

    [Fact]
    public void Strings_are_Big5_and_characters_outside_it_become_the_replacement_byte()
    {
        var b = new DataBuffer();
        b.WriteString("中文");
        // Two bytes per Chinese character: A4 A4 and A4 E5. A character that Big5 lacks becomes
        // 3F, a question mark.
        Assert.Equal(Bytes("A4 A4 A4 E5"), b.ToBytes());
        Assert.Equal("中文", new DataBuffer(b.ToBytes()).ReadString(4));

        var outside = new DataBuffer();
        outside.WriteString("aệb");
        Assert.Equal(Bytes("61 3F 62"), outside.ToBytes());
    }

    [Fact]
    public void Seek_to_the_exact_length_is_refused()
    {
        var r = new DataBuffer([1, 2, 3]);
        r.ReadByte();
        // A seek to 3 in a 3-byte reader is ignored, so the position stays at 1 and 2 bytes
        // remain. The last accepted offset is 2.
        r.Seek(3);
        Assert.Equal(2, r.length);
        r.Seek(2);
        Assert.Equal(1, r.length);
        r.Seek(0);
        Assert.Equal(3, r.length);

        var w = new DataBuffer();
        w.WriteBytes([1, 2, 3]);
        // The writer already stands at its end, so the next byte is appended with or without this
        // seek.
        w.Seek(3);
        w.WriteByte(9);
        Assert.Equal(new byte[] { 1, 2, 3, 9 }, w.ToBytes());
        // Writing in the middle overwrites one byte and keeps what follows.
        w.Seek(1);
        w.WriteByte(7);
        Assert.Equal(new byte[] { 1, 7, 3, 9 }, w.ToBytes());
    }

    [Fact]
    public void Clear_empties_and_ToBytes_ignores_the_position()
    {
        var w = new DataBuffer();
        w.WriteBytes([1, 2, 3]);
        w.Seek(0);
        Assert.Equal(new byte[] { 1, 2, 3 }, w.ToBytes());
        // Clear also returns the position to the start, so the next byte written is the first.
        w.Clear();
        Assert.Empty(w.ToBytes());
        w.WriteByte(4);
        Assert.Equal(new byte[] { 4 }, w.ToBytes());
    }

    [Fact]
    public void Wrong_mode_operations_are_errors()
    {
        Assert.Throws<InvalidOperationException>(() => new DataBuffer().ReadByte());
        Assert.Throws<InvalidOperationException>(() => new DataBuffer([1]).WriteByte(1));
        // A null array selects write mode instead of failing.
        Assert.Equal(new byte[] { 1 }, Write(new DataBuffer(null)));

        static byte[] Write(DataBuffer b) { b.WriteByte(1); return b.ToBytes(); }
    }

    [Fact]
    public void A_file_writer_starts_empty_and_a_file_reader_reads_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"databuffer-{Guid.NewGuid():N}.bin");
        try
        {
            // The longer old content shows that the writer truncates: leftovers would appear after
            // "ab".
            File.WriteAllText(path, "0123456789");
            var w = new DataBuffer(path, true);
            w.WriteBytes("ab"u8.ToArray());
            // ToBytes and length are refused on a file writer.
            Assert.Throws<InvalidOperationException>(() => w.ToBytes());
            Assert.Throws<InvalidOperationException>(() => w.length);
            // The file is read only after Close, when the written bytes are sure to be in it.
            w.Close();
            Assert.Equal("ab", File.ReadAllText(path));

            var created = path + ".new";
            var c = new DataBuffer(created, true);
            c.WriteInt32(1);
            c.Close();
            Assert.Equal(new byte[] { 1, 0, 0, 0 }, File.ReadAllBytes(created));
            File.Delete(created);

            var r = new DataBuffer(path, false);
            Assert.Equal(2, r.length);
            Assert.Equal("ab", r.ReadString(2));
            // The created file was deleted above. Opening a missing file for reading throws,
            // whereas writing creates it.
            Assert.Throws<FileNotFoundException>(() => new DataBuffer(created, false));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_hostile_buffer_length_fails_before_allocating_it()
    {
        // An 8-byte body announcing a 2 GiB buffer.
        var hostile = new DataBuffer(Bytes("C7 FF FF 7F 01 02 03 04"));
        // The announced count is 0x7FFFFFC7, or 2,147,483,591 bytes, with only 4 behind it.
        // Comparing this thread's allocation counter shows whether the count was checked before an
        // array was made; 1 MiB leaves room for the exception.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() => hostile.ReadBuffer());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the announced length was allocated");
        // The 4-byte count has been consumed, but the 4 bytes after it have not.
        Assert.Equal(4, hostile.length);
    }

    [Fact]
    public void Close_releases_the_streams()
    {
        var b = new DataBuffer([1, 2]);
        b.Close();
        // A closed reader throws, so it cannot be mistaken for one at its end, where ReadByte
        // returns 0.
        Assert.Throws<InvalidOperationException>(() => b.ReadByte());
    }
}
