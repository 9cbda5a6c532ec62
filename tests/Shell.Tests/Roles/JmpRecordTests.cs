/*
 * Checks how the Jmp constructor turns a picture record, an 80-byte table of frame counts and an
 * optional list of actions into frames and a palette, and how the lookups read them back. Headers
 * are consumed in table order by one running position, so a skipped or missing animation affects
 * what the later ones receive. Most tests therefore fill each frame with a value that identifies
 * its header. Everything is built in memory by RoleFixtures, with no state shared between tests.
 */
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

public sealed class JmpRecordTests
{
    /// <summary>
    /// Frame k is filled with 16 + k, so a pixel tells which header it came from: 16 for the first,
    /// 17 for the second. Beyond 240 frames the byte would wrap and the values would repeat.
    /// </summary>
    private static List<FrameSpec> Frames(int count, int w = 2, int h = 3) =>
        Enumerable.Range(0, count).Select(k => FrameSpec.Filled(w, h, (byte)(16 + k))).ToList();

    [Fact]
    public void Frames_are_consumed_in_animation_order_with_the_palette_after_the_headers()
    {
        var record = Record(Frames(3), i => ((byte)i, (byte)(255 - i), 0));
        var jmp = new Jmp(77, ERolePart.Hair, record, Jxt((4, 2), (9, 1)), null);

        Assert.Equal(77, jmp.picId);
        Assert.Equal(ERolePart.Hair, jmp.rolePart);
        Assert.Equal(80, jmp.bmps!.Length);
        Assert.Equal([16, 16, 16, 16, 16, 16], jmp.GetBmp(4, 0)!.data!);
        Assert.Equal(17, jmp.GetBmp(4, 1)!.data![0]);
        Assert.Equal(18, jmp.GetBmp(9, 0)!.data![0]);
        // An animation with a count of zero has a null slot, not an empty array.
        Assert.Null(jmp.bmps[5]);
        Assert.Equal((2, 3), (jmp.width, jmp.height));
        // Blue 0 is stored as 8, as every palette component.
        Assert.Equal((byte)10, jmp.colorTable![10].r);
        Assert.Equal((byte)245, jmp.colorTable[10].g);
        Assert.Equal((byte)8, jmp.colorTable[10].b);
        Assert.Equal((byte)8, jmp.colorTable[0].r);
    }

    [Fact]
    public void Fewer_headers_than_the_table_counts_cut_the_last_animation_short()
    {
        // Three headers meet counts of 2, 3 and 4. Animation 0 takes two; animation 1 takes the
        // last one but keeps its array of three with null entries; animation 2 gets no array at
        // all.
        var jmp = new Jmp(1, ERolePart.Body, Record(Frames(3)), Jxt((0, 2), (1, 3), (2, 4)), null);
        Assert.Equal(2, jmp.bmps![0]!.Length);
        Assert.Equal(3, jmp.bmps[1]!.Length);
        Assert.NotNull(jmp.bmps[1]![0]);
        Assert.Null(jmp.bmps[1]![1]);
        Assert.Null(jmp.bmps[2]);
    }

    [Fact]
    public void The_last_table_byte_is_not_an_animation()
    {
        // Two headers are present, so the null at 79 comes from the index and not from running out
        // of frames.
        var jmp = new Jmp(1, ERolePart.Body, Record(Frames(2)), Jxt((0, 1), (79, 1)), null);
        Assert.NotNull(jmp.bmps![0]);
        Assert.Null(jmp.bmps[79]);
    }

    /// <summary>
    /// Action 8 covers ids 8 to 15, but 13, 14 and 15 mirror 11, 10 and 9, which are stored, so
    /// only 8 to 12 are decoded. Action 16 covers two directions, and 9 covers itself alone.
    /// </summary>
    public static TheoryData<int[], int[], int[]> ActionCases => new()
    {
        // actions, animations decoded, animations whose slot exists but stays empty
        { [8], [8, 9, 10, 11, 12], [13, 14, 15, 16, 17] },
        { [16], [16, 17], [8, 9, 10, 11, 12, 13, 14, 15] },
        { [], [], [8, 9, 10, 11, 12, 13, 14, 15, 16, 17] },
        { [9], [9], [8, 10, 11, 12, 13, 14, 15, 16, 17] },
    };

    [Theory]
    [MemberData(nameof(ActionCases))]
    public void Actions_limit_decoding_and_skip_mirrors_whose_source_is_stored(int[] actions, int[] decoded, int[] empty)
    {
        // Ids 8 to 17 get one frame each, so id n is filled with 16 + n - 8.
        var counts = Enumerable.Range(8, 10).Select(id => (id, 1)).ToArray();
        var jmp = new Jmp(1, ERolePart.Body, Record(Frames(10)), Jxt(counts), actions);
        foreach (var id in decoded) Assert.NotNull(jmp.bmps![id]![0]);
        foreach (var id in empty)
        {
            // An animation that was left out keeps its array at the length given by the table,
            // with null in place of the frame.
            Assert.Single(jmp.bmps![id]!);
            Assert.Null(jmp.bmps[id]![0]);
        }
        // Later headers stay aligned behind skipped ones: animation 16 holds the ninth frame.
        if (decoded.Contains(16)) Assert.Equal(16 + 8, jmp.GetBmp(16, 0)!.data![0]);
    }

    [Fact]
    public void A_mirrored_direction_is_decoded_when_its_source_has_no_frames()
    {
        // Animation 13 mirrors 11, whose count is zero here, so there is nothing to flip and 13
        // must be decoded itself.
        var jmp = new Jmp(1, ERolePart.Body, Record(Frames(2)), Jxt((8, 1), (13, 1)), [8]);
        Assert.NotNull(jmp.GetBmp(13, 0));
    }

    [Fact]
    public void The_pixel_size_decides_the_box_width()
    {
        // 300 bytes over a height of 10 make a width of 30, which replaces the 7 in the header;
        // the empty canvas then grows to 30 by 10.
        var frame = new FrameSpec(0, 0, 0, 0, 7, 10, new byte[300]);
        var bmp = new Jmp(1, ERolePart.Body, Record([frame]), Jxt((0, 1)), null).GetBmp(0, 0)!;
        Assert.Equal((30, 10, 30, 10), (bmp.dataWidth, bmp.dataHeight, bmp.width, bmp.height));
    }

    /// <summary>
    /// Expected values are canvas size, box offset and box size. In the second case the offset 9, 9
    /// becomes 10 - 4 = 6 and 10 - 2 = 8.
    /// </summary>
    public static TheoryData<FrameSpec, (int w, int h, int ox, int oy, int dw, int dh)> RepairCases => new()
    {
        // Canvas sizes over 65000 become 0 and then grow to the box.
        { new FrameSpec(65001, 65535, 0, 0, 4, 2, new byte[8]), (4, 2, 0, 0, 4, 2) },
        // A box that reaches past the canvas is pulled back inside it.
        { new FrameSpec(10, 10, 9, 9, 4, 2, new byte[8]), (10, 10, 6, 8, 4, 2) },
        // A zero height keeps the bytes but makes the box empty.
        { new FrameSpec(10, 10, 1, 1, 4, 0, new byte[8]), (10, 10, 1, 1, 4, 0) },
        // Negative box sizes are as absurd as huge ones.
        { new FrameSpec(10, 10, 0, 0, -4, -2, new byte[8]), (10, 10, 0, 0, 0, 0) },
        // No pixel bytes: nothing to index, so no box.
        { new FrameSpec(10, 10, 2, 2, 4, 2, null), (10, 10, 2, 2, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void Out_of_range_headers_are_repaired(FrameSpec frame, (int w, int h, int ox, int oy, int dw, int dh) expected)
    {
        var bmp = new Jmp(1, ERolePart.Body, Record([frame]), Jxt((0, 1)), null).GetBmp(0, 0)!;
        Assert.Equal(expected, (bmp.width, bmp.height, bmp.dataOffsetX, bmp.dataOffsetY, bmp.dataWidth, bmp.dataHeight));
    }

    public static TheoryData<string, byte[]> HostileRecords()
    {
        // The good record has 14 bytes up to the first header, two headers of 40, a palette of
        // 1024 and 12 pixel bytes, 1130 in all. Each slice ends inside one of these regions, and
        // 40 headers alone would need 1600 bytes.
        var good = Record(Frames(2));
        var pointsOutside = new FrameSpec(2, 2, 0, 0, 2, 2, new byte[4]) { position = 1_000_000 };
        // Added to the position as an int, this size would wrap to a negative number, so a bounds
        // check must not rely on that sum.
        var hugeSize = new FrameSpec(2, 2, 0, 0, 2, 2, new byte[4]) { size = int.MaxValue };
        var negativePosition = new FrameSpec(2, 2, 0, 0, 2, 2, new byte[4]) { position = -20 };
        return new()
        {
            { "truncated before the count", good[..12] },
            { "truncated palette", good[..(14 + 80 + 500)] },
            { "truncated pixels", good[..^3] },
            { "pixels outside", Record([pointsOutside]) },
            { "huge size", Record([hugeSize]) },
            { "negative position", Record([negativePosition]) },
            { "negative count", Record(Frames(2), frameCount: -1) },
            { "huge count", Record(Frames(2), frameCount: int.MaxValue) },
            { "count beyond the headers", Record(Frames(2), frameCount: 40) },
        };
    }

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void Damaged_records_are_refused_with_a_clear_error(string what, byte[] record)
    {
        // A table that counts more frames than the record holds is accepted elsewhere, so the
        // exception must come from the damage itself.
        var error = Assert.Throws<InvalidDataException>(() => new Jmp(1, ERolePart.Body, record, Jxt((0, 2)), null));
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }

    [Fact]
    public void Frame_lookups_clamp_high_indices_and_refuse_negative_ones()
    {
        var jmp = new Jmp(1, ERolePart.Body, Record(Frames(3)), Jxt((8, 3)), null);
        Assert.Null(jmp.GetBmp(99, 0)); // clamps to slot 79, always empty
        Assert.Same(jmp.bmps![8]![2], jmp.GetBmp(8, 99));
        Assert.Null(jmp.GetBmp(-1, 0));
        Assert.Null(jmp.GetBmp(8, -1));
        // A Jmp made without a record has no frames to search and answers null instead of
        // throwing.
        Assert.Null(new Jmp().GetBmp(0, 0));

        Assert.Equal(3, jmp.GetAnimationFrameCount(8));
        Assert.Equal(0, jmp.GetAnimationFrameCount(9));
        Assert.Equal(0, jmp.GetAnimationFrameCount(80));
    }

    [Fact]
    public void Frame_height_falls_back_to_the_first_stored_frame()
    {
        var frames = new List<FrameSpec> { FrameSpec.Filled(2, 5, 16), FrameSpec.Filled(2, 7, 16) };
        var jmp = new Jmp(1, ERolePart.Body, Record(frames), Jxt((3, 1), (6, 1)), null);
        Assert.Equal(7, jmp.GetAnimationFrameHeight(6));
        // Animation 4 has no frames, so the height comes from animation 3, the first one stored;
        // 200 is past the table and gets the same answer.
        Assert.Equal(5, jmp.GetAnimationFrameHeight(4));
        Assert.Equal(5, jmp.GetAnimationFrameHeight(200));

        // An empty action list decodes nothing, which leaves no stored frame to fall back on.
        var empty = new Jmp(1, ERolePart.Body, Record(frames), Jxt((3, 1), (6, 1)), []);
        Assert.Equal(0, empty.GetAnimationFrameHeight(3));
    }
}
