/*
 * Checks that FrameParser cuts a scrambled byte stream into bodies that stay valid after later
 * reads, and that FrameCodec.Xor scrambles exactly the bytes it is given. The tests build wire
 * bytes with FrameCodec.Build and pass them through the Parse helper, which fills one shared
 * FrameBatch and gathers its bodies in a list. The batch describes only the latest read, so its
 * bodies must be collected before the next one.
 */
using Formats.Frames;

namespace Formats.Tests.Frames;

public class FrameParserTests
{
    private const byte Key = 0x3C;

    private static byte[] Body(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)(i * 7 + seed)).ToArray();

    // One batch for every read, as a connection has.
    private readonly FrameBatch frames = new();

    // Keeps each body of a read as a slice, as the event queue does, before the next read reuses the batch.
    private void Parse(FrameParser parser, ReadOnlySpan<byte> received, List<ReadOnlyMemory<byte>> held)
    {
        try
        {
            parser.Parse(received, frames);
        }
        finally
        {
            // Runs in finally because the parser may throw at a bad frame after it has put good
            // ones into the batch; without it those would be lost to the caller.
            for (int i = 0; i < frames.count; i++) held.Add(frames.Body(i));
        }
    }

    [Fact]
    public void Bodies_handed_out_stay_intact_while_later_reads_arrive_and_after_a_clear()
    {
        var parser = new FrameParser(Key, 1 << 20);
        var held = new List<ReadOnlyMemory<byte>>();
        // Sizes cycle through 1 to 150 and the seed shifts the contents, so a body swapped with
        // its neighbour or overwritten shows up in the comparison.
        var sent = Enumerable.Range(0, 2000).Select(i => Body(1 + i % 150, i)).ToList();
        var wire = sent.SelectMany(b => FrameCodec.Build(b, Key)).ToArray();

        // Uneven reads, so that frames straddle reads and chunks fill up and are replaced.
        for (int pos = 0, step = 1; pos < wire.Length; pos += step, step = step * 3 % 8191 + 1)
            Parse(parser, wire.AsSpan(pos, Math.Min(step, wire.Length - pos)), held);
        parser.Clear();
        Parse(parser, FrameCodec.Build(new byte[500], Key), held);
        // These 20 frames of 0xFF bytes are thrown away; they exist to overwrite any buffer the
        // parser might reuse while held slices still point into it. The 500 zeros would then no
        // longer be zeros.
        for (int i = 0; i < 20; i++) Parse(parser, FrameCodec.Build(Enumerable.Repeat((byte)0xFF, 8000).ToArray(), Key), []);

        Assert.Equal(sent.Count + 1, held.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], held[i].ToArray());
        Assert.Equal(new byte[500], held[^1].ToArray());
    }

    [Fact]
    public void A_frame_larger_than_one_read_arrives_whole_after_its_last_byte()
    {
        var parser = new FrameParser(Key, 1 << 20);
        var body = Body(300_000, 1);
        var wire = FrameCodec.Build(body, Key);
        var got = new List<ReadOnlyMemory<byte>>();

        for (int pos = 0; pos < wire.Length; pos += FrameParser.MaxRead)
        {
            // Checked before each read, so a body handed out before the last read fails here.
            Assert.Empty(got);
            Parse(parser, wire.AsSpan(pos, Math.Min(FrameParser.MaxRead, wire.Length - pos)), got);
        }

        Assert.Equal(body, Assert.Single(got).ToArray());
        Assert.Equal(0, parser.buffered);
    }

    [Fact]
    public void Frames_before_a_bad_length_are_handed_out_first()
    {
        // The limit applies to the whole frame: 70 body bytes and 6 header bytes make 76, which is
        // over 64. The first frame is 2 + 6 = 8 and passes.
        var parser = new FrameParser(Key, 64);
        var bad = FrameCodec.Build(new byte[70], Key);
        var got = new List<ReadOnlyMemory<byte>>();

        var e = Assert.Throws<FrameProtocolException>(() =>
            Parse(parser, [.. FrameCodec.Build([1, 2], Key), .. bad], got));

        Assert.Equal(new byte[] { 1, 2 }, Assert.Single(got).ToArray());
        Assert.Contains("frame length 76 ", e.Message);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 5, 1)]
    [InlineData(1, 3, FrameParser.MaxRead / 6)]
    [InlineData(1, 6, FrameParser.MaxRead / 6)]
    [InlineData(0, 5, FrameParser.MaxRead / 6)]
    public void Reads_packed_with_empty_frames_hand_out_every_one_and_no_stale_frame(int firstBody, int pendingBytes, int empties)
    {
        // The densest reads there are: empty-body frames behind a frame begun in an earlier read, then
        // one byte of the next frame.
        var parser = new FrameParser(Key, 1 << 20);
        var first = FrameCodec.Build(new byte[firstBody], Key);
        var empty = FrameCodec.Build([], Key);
        var got = new List<ReadOnlyMemory<byte>>();
        Parse(parser, first.AsSpan(0, pendingBytes), got);
        Assert.Empty(got);

        // With firstBody 1, pendingBytes 3 and a header of 6, this read starts with the 4 missing
        // bytes, goes on with the empty frames at 6 bytes each, and ends in one byte that must
        // stay buffered.
        byte[] read = [.. first.AsSpan(pendingBytes), .. Enumerable.Range(0, empties).SelectMany(_ => empty), empty[0]];
        Parse(parser, read, got);

        Assert.Equal(1 + empties, got.Count);
        Assert.Equal(new byte[firstBody], got[0].ToArray());
        Assert.All(got.Skip(1), body => Assert.True(body.IsEmpty));
        Assert.Equal(1, parser.buffered);

        // Two more bytes make three of a six-byte header, so no frame is complete. The count must
        // drop to 0, or the helper would collect the previous read's frames again.
        Parse(parser, empty.AsSpan(1, 2), got);
        Assert.Equal(0, frames.count);
        Assert.Equal(1 + empties, got.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(47)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(8191)]
    public void Scrambling_covers_every_byte_once_in_place_and_into_another_buffer(int length)
    {
        var plain = Body(length, 3);
        var expected = plain.Select(b => (byte)(b ^ Key)).ToArray();

        // The target is one byte longer than the source; the spare byte must remain 0, which shows
        // that nothing is written past the source length.
        var copy = new byte[length + 1];
        FrameCodec.Xor(plain, copy, Key);
        var inPlace = plain.ToArray();
        FrameCodec.Xor(inPlace, inPlace, Key);

        // XOR with the same key twice restores the plain byte, so a byte covered twice would
        // differ from the expected one just as a skipped byte would.
        Assert.Equal(expected, copy[..length]);
        Assert.Equal(0, copy[^1]);
        Assert.Equal(expected, inPlace);
    }
}
