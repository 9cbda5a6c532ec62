using System.Buffers.Binary;
using Formats.Frames;

namespace Formats.Tests.Frames;

/// <summary>
/// The parser against the plain reading of the frame format (unscramble everything, then read one
/// length after the other), over streams cut into reads at every place.
/// </summary>
public class FrameCuttingTests
{
    private const byte Key = 0xA7;
    private const int MaxFrame = 1 << 16;

    // Empty bodies, runs of one size, a shorter and a longer frame behind a run, a frame longer than a read.
    private static readonly int[] MixedBodies = [0, 1, 5, 94, 94, 94, 94, 3, 94, 0, 0, 200, 17, 17, 9000, 40, 40, 2];

    private static byte[] Body(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed * 7 + 1)).ToArray();

    private static List<byte[]> Bodies(IEnumerable<int> sizes) => sizes.Select(Body).ToList();

    private static byte[] Wire(IEnumerable<byte[]> bodies) => bodies.SelectMany(b => FrameCodec.Build(b, Key)).ToArray();

    /// <summary>Feeds the wire to one parser in reads that end at <paramref name="cuts"/>; returns every body, copied.</summary>
    private static List<byte[]> ParseInReads(FrameParser parser, byte[] wire, IEnumerable<int> cuts)
    {
        var frames = new FrameBatch();
        var got = new List<byte[]>();
        int from = 0;
        foreach (int to in cuts.Append(wire.Length))
        {
            parser.Parse(wire.AsSpan(from, to - from), frames);
            for (int i = 0; i < frames.count; i++) got.Add(frames.Body(i).ToArray());
            parser.Release();
            from = to;
        }
        return got;
    }

    private static void AssertBodies(List<byte[]> expected, List<byte[]> got)
    {
        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(expected[i].AsSpan().SequenceEqual(got[i]), $"body {i} differs");
    }

    [Fact]
    public void Two_reads_split_at_every_byte_give_every_frame_once_and_whole()
    {
        var bodies = Bodies(MixedBodies);
        var wire = Wire(bodies);

        for (int split = 0; split <= wire.Length; split++)
        {
            var parser = new FrameParser(Key, MaxFrame);
            AssertBodies(bodies, ParseInReads(parser, wire, [split]));
            Assert.Equal(0, parser.buffered);
        }
    }

    [Fact]
    public void A_header_spread_over_several_reads_is_put_together()
    {
        // One byte per read: every header arrives in six reads, every length field in four.
        var bodies = Bodies([3, 0, 94, 94, 1]);
        var wire = Wire(bodies);

        var parser = new FrameParser(Key, MaxFrame);
        AssertBodies(bodies, ParseInReads(parser, wire, Enumerable.Range(1, wire.Length - 1)));
        Assert.Equal(0, parser.buffered);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Long_streams_in_reads_of_random_size_match_the_plain_reading(int seed)
    {
        // Runs of one size broken by random sizes, as a game's message mix is, in reads up to a full one.
        var random = new Random(seed);
        int size = 50;
        var bodies = Enumerable.Range(0, 4000)
            .Select(i => Body(random.Next(6) == 0 ? size = random.Next(0, 300) : size, i)).ToList();
        var wire = Wire(bodies);
        var cuts = new List<int>();
        for (int at = random.Next(1, FrameParser.MaxRead); at < wire.Length; at += random.Next(1, FrameParser.MaxRead + 1)) cuts.Add(at);

        var parser = new FrameParser(Key, MaxFrame);
        AssertBodies(bodies, ParseInReads(parser, wire, cuts));
        Assert.Equal(0, parser.buffered);
    }

    [Theory]
    // bodies before, and the read size that leaves the last frame incomplete, or not
    [InlineData(new[] { 94, 94, 4 }, 0)]
    [InlineData(new[] { 94, 94, 300 }, 0)]
    [InlineData(new[] { 94, 94, 4 }, 1)]
    [InlineData(new[] { 94, 94, 94 }, 1)]
    [InlineData(new[] { 0, 0, 0 }, 1)]
    public void The_frame_after_a_run_is_cut_by_its_own_length(int[] sizes, int missing)
    {
        var bodies = Bodies(sizes);
        var wire = Wire(bodies);
        var frames = new FrameBatch();

        var parser = new FrameParser(Key, MaxFrame);
        parser.Parse(wire.AsSpan(0, wire.Length - missing), frames);

        int expected = missing == 0 ? sizes.Length : sizes.Length - 1;
        Assert.Equal(expected, frames.count);
        for (int i = 0; i < expected; i++) Assert.Equal(bodies[i], frames.Body(i).ToArray());
        Assert.Equal(missing == 0 ? 0 : FrameCodec.headerSize + sizes[^1] - missing, parser.buffered);
    }

    public static TheoryData<int, int> HostileLengths()
    {
        var data = new TheoryData<int, int>();
        // where the bad header lies: 0 at the start of the read, 1 after a run of good frames in the same
        // read, 2 behind them with its length field split over two reads
        foreach (int length in new[] { 0, 5, -1, int.MinValue, int.MaxValue, MaxFrame + 1 })
            for (int place = 0; place < 3; place++)
                data.Add(length, place);
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileLengths))]
    public void A_length_outside_the_limits_is_refused_after_the_frames_before_it(int length, int place)
    {
        var good = Bodies(place == 0 ? [] : [94, 94, 94]);
        var bad = new byte[FrameCodec.headerSize + 20];
        BinaryPrimitives.WriteUInt16LittleEndian(bad, FrameCodec.header);
        BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(2), length);
        FrameCodec.Xor(bad, bad, Key);
        byte[] wire = [.. Wire(good), .. bad];
        int split = place == 2 ? wire.Length - bad.Length + 3 : wire.Length;

        var parser = new FrameParser(Key, MaxFrame);
        var frames = new FrameBatch();
        var got = new List<byte[]>();
        var e = Assert.Throws<FrameProtocolException>(() =>
        {
            foreach (var (from, to) in new[] { (0, split), (split, wire.Length) }.Where(r => r.Item2 > r.Item1))
            {
                try
                {
                    parser.Parse(wire.AsSpan(from, to - from), frames);
                }
                finally
                {
                    for (int i = 0; i < frames.count; i++) got.Add(frames.Body(i).ToArray());
                }
            }
        });

        Assert.Contains($"frame length {length} ", e.Message);
        AssertBodies(good, got);
    }

    [Fact]
    public void Scrambling_gives_every_byte_once_at_every_alignment_of_source_and_target()
    {
        var plain = Body(400, 9);
        var source = new byte[plain.Length + 64];
        var target = new byte[plain.Length + 128];
        foreach (int length in new[] { 0, 1, 15, 63, 64, 65, 127, 128, 129, 200, 400 })
            for (int from = 0; from < 64; from++)
                foreach (int to in new[] { 0, 1, 7, 31, 32, 63, from })
                {
                    plain.AsSpan(0, length).CopyTo(source.AsSpan(from));
                    Array.Fill(target, (byte)0xEE);
                    FrameCodec.Xor(source.AsSpan(from, length), target.AsSpan(to), Key);

                    Assert.All(target[..to], b => Assert.Equal(0xEE, b));
                    for (int i = 0; i < length; i++) Assert.Equal((byte)(plain[i] ^ Key), target[to + i]);
                    Assert.All(target[(to + length)..], b => Assert.Equal(0xEE, b));

                    // and back, in place
                    FrameCodec.Xor(target.AsSpan(to, length), target.AsSpan(to, length), Key);
                    Assert.True(plain.AsSpan(0, length).SequenceEqual(target.AsSpan(to, length)));
                }
    }
}
