/*
 * Checks how Jmp.Combine lays the parts of a figure over each other into one set of frames with
 * one colour table. From builds a part from explicit pixels, and Part from the fixtures one with a
 * single fill index, so the index found in a combined pixel tells which layer won. The tests cover
 * layer order, the indices each layer may write, where colours come from, how boxes and canvases
 * are joined, and input that gives null or throws.
 */
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

public sealed class JmpCombineTests
{
    /// <summary>
    /// Frames are handed out to the animations in table order: with (0, 1) and (5, 1) the first
    /// goes to animation 0 and the second to animation 5.
    /// </summary>
    private static Jmp From(ERolePart part, ushort picId, IReadOnlyList<FrameSpec> frames, byte[] jxt, Func<int, (byte, byte, byte)>? palette = null) =>
        new(picId, part, Record(frames, palette), jxt, null);

    [Fact]
    public void A_cape_alone_is_laid_by_the_merge_that_matches_its_side()
    {
        // Only a first merge writes indices outside 16-239, which tells the two merges apart.
        FrameSpec[] frame = [new(2, 1, 0, 0, 2, 1, [250, 230])];
        // Animation 11: the cape hangs behind, so the first merge lays it.
        var behind = From(ERolePart.Cape, 3332, frame, Jxt((11, 1)));
        Assert.Equal([250, 230], Jmp.Combine([behind])!.GetBmp(11, 0)!.data!);
        // Animation 8: in front, so the second merge lays it; the first one only made the slot.
        var front = From(ERolePart.Cape, 3332, frame, Jxt((8, 1)));
        Assert.Equal([0, 230], Jmp.Combine([front])!.GetBmp(8, 0)!.data!);
    }

    /// <summary>
    /// Both parts fill the same 2 x 2 box, so the first pixel is enough to tell which is on top.
    /// The list order is the same for both animations; only the animation number changes the
    /// result.
    /// </summary>
    [Fact]
    public void The_cape_lies_under_the_body_when_behind_and_over_it_in_front()
    {
        var body = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 1), (11, 1));
        var cape = Part(ERolePart.Cape, 2324, 230, 2, 2, (8, 1), (11, 1));
        var combined = Jmp.Combine([body, cape])!;
        Assert.Equal(230, combined.GetBmp(8, 0)!.data![0]);
        Assert.Equal(50, combined.GetBmp(11, 0)!.data![0]);
    }

    /// <summary>
    /// The values sit on both edges of the range: 15 and 240 leave the 50 below them, 16 and 239
    /// replace it. In the last column the third layer's 100 then covers the hair's 239.
    /// </summary>
    [Fact]
    public void Later_layers_cover_only_with_indices_16_to_239()
    {
        var body = From(ERolePart.Body, 2000, [FrameSpec.Filled(4, 1, 50)], Jxt((0, 1)));
        var hair = From(ERolePart.Hair, 101, [new FrameSpec(4, 1, 0, 0, 4, 1, [0, 15, 16, 239])], Jxt((0, 1)));
        var high = From(ERolePart.Helm, 201, [new FrameSpec(4, 1, 0, 0, 4, 1, [240, 255, 254, 100])], Jxt((0, 1)));
        Assert.Equal([50, 50, 16, 239], Jmp.Combine([body, hair])!.GetBmp(0, 0)!.data!);
        Assert.Equal([50, 50, 16, 100], Jmp.Combine([body, hair, high])!.GetBmp(0, 0)!.data!);
    }

    /// <summary>
    /// The layer that starts a frame is copied whole, 0, 5 and 250 included. A null entry must not
    /// count as that layer, or the hair would fall under the 16 to 239 rule and lose them.
    /// </summary>
    [Fact]
    public void The_first_layer_writes_every_index_even_when_a_null_comes_before_it()
    {
        var hair = From(ERolePart.Hair, 101, [new FrameSpec(4, 1, 0, 0, 4, 1, [0, 5, 250, 40])], Jxt((0, 1)));
        Assert.Equal([0, 5, 250, 40], Jmp.Combine([null, hair])!.GetBmp(0, 0)!.data!);
    }

    /// <summary>
    /// The pixels of other parts in 48-61 and 208-223 are still drawn, but their colours are not
    /// taken over; only the body may set those entries. 62 lies just outside, so the hair's red of
    /// 200 gets through.
    /// </summary>
    [Fact]
    public void Skin_and_eye_colours_come_from_the_body_only()
    {
        (byte, byte, byte) BodyColours(int i) => (100, 100, 100);
        (byte, byte, byte) HairColours(int i) => (200, 10, 10);
        var body = From(ERolePart.Body, 2000, [new FrameSpec(3, 1, 0, 0, 3, 1, [70, 70, 70])], Jxt((0, 1)), BodyColours);
        var hair = From(ERolePart.Hair, 101, [new FrameSpec(3, 1, 0, 0, 3, 1, [48, 61, 62])], Jxt((0, 1)), HairColours);
        // On its 2 wide canvas, centred in 3 with the half pixel dropped, this layer covers
        // columns 0 and 1 and leaves the hair's 62 visible in column 2.
        var eyes = From(ERolePart.Helm, 201, [new FrameSpec(2, 1, 0, 0, 2, 1, [208, 223])], Jxt((0, 1)), HairColours);
        var combined = Jmp.Combine([body, hair, eyes])!;

        Assert.Equal([208, 223, 62], combined.GetBmp(0, 0)!.data!);
        Assert.Equal((byte)8, combined.colorTable![48].r); // never flagged by the body: stays (8, 8, 8)
        Assert.Equal((byte)8, combined.colorTable[61].r);
        Assert.Equal((byte)200, combined.colorTable[62].r);
        Assert.Equal((byte)8, combined.colorTable[208].r);
        Assert.Equal((byte)8, combined.colorTable[223].r);
        Assert.Equal((byte)100, combined.colorTable[70].r);

        // The counterpart: when the body itself uses index 48, its colour does reach the table.
        var skinBody = From(ERolePart.Body, 2000, [new FrameSpec(1, 1, 0, 0, 1, 1, [48])], Jxt((0, 1)), BodyColours);
        Assert.Equal((byte)100, Jmp.Combine([skinBody])!.colorTable![48].r);
    }

    [Fact]
    public void Boxes_are_united_and_centred_on_the_largest_canvas()
    {
        // A 4 x 4 body filling its canvas and a 2 x 2 helm on an 8 x 8 canvas at (6, 0).
        var body = From(ERolePart.Body, 2000, [FrameSpec.Filled(4, 4, 50)], Jxt((0, 1)));
        var helm = From(ERolePart.Helm, 201, [FrameSpec.Filled(2, 2, 20, 8, 8, 6, 0)], Jxt((0, 1)));
        var combined = Jmp.Combine([body, helm])!;
        var f = combined.GetBmp(0, 0)!;

        Assert.Equal((8, 8), (combined.width, combined.height));
        // The body sits centred at (2, 2)-(6, 6); the union with the helm's (6, 0)-(8, 2) is (2, 0)-(8, 6).
        Assert.Equal((8, 8, 2, 0, 6, 6), (f.width, f.height, f.dataOffsetX, f.dataOffsetY, f.dataWidth, f.dataHeight));
        // Rows run from the top and columns start at canvas x = 2, so the helm lands in columns 4
        // and 5. Pixels of the united box that no part covers stay 0.
        byte[] expected =
        [
            0, 0, 0, 0, 20, 20,
            0, 0, 0, 0, 20, 20,
            50, 50, 50, 50, 0, 0,
            50, 50, 50, 50, 0, 0,
            50, 50, 50, 50, 0, 0,
            50, 50, 50, 50, 0, 0,
        ];
        Assert.Equal(expected, f.data!);
    }

    /// <summary>
    /// The first frame's 2 x 2 canvas is centred in 6 x 6, so its box moves to (6 - 2) / 2 = 2. The
    /// second one's box at (4, 4) grows back to the centre (3, 3), which adds a row and a column of
    /// zeros in front of its pixels.
    /// </summary>
    [Fact]
    public void Frames_of_a_smaller_composite_canvas_are_recentred()
    {
        var body = From(ERolePart.Body, 2000, [FrameSpec.Filled(2, 2, 50), FrameSpec.Filled(2, 2, 50, 6, 6, 4, 4)], Jxt((0, 1), (1, 1)));
        var combined = Jmp.Combine([body])!;
        var small = combined.GetBmp(0, 0)!;
        Assert.Equal((6, 6, 2, 2), (small.width, small.height, small.dataOffsetX, small.dataOffsetY));
        // A frame begun empty keeps the canvas centre inside its box.
        var large = combined.GetBmp(1, 0)!;
        Assert.Equal((6, 6, 3, 3, 3, 3), (large.width, large.height, large.dataOffsetX, large.dataOffsetY, large.dataWidth, large.dataHeight));
        Assert.Equal([0, 0, 0, 0, 50, 50, 0, 50, 50], large.data!);
    }

    /// <summary>
    /// The shadow comes last in the list but fills only the pixels left at 0. Its index 241 is
    /// written although a later layer could not write it, so it does not follow the 16 to 239 rule.
    /// </summary>
    [Fact]
    public void A_shadow_goes_under_every_frame_and_alone_makes_no_figure()
    {
        var shadow = From(ERolePart.Shadow, 1, [new FrameSpec(3, 1, 0, 0, 3, 1, [241, 241, 241])], Jxt((0, 1)));
        Assert.Null(Jmp.Combine([shadow]));
        Assert.Null(Jmp.Combine([null, null]));

        var body = From(ERolePart.Body, 2000, [new FrameSpec(3, 1, 0, 0, 3, 1, [50, 0, 50]), FrameSpec.Filled(3, 1, 60)], Jxt((0, 1), (5, 1)));
        var combined = Jmp.Combine([body, shadow])!;
        Assert.Equal([50, 241, 50], combined.GetBmp(0, 0)!.data!);
        Assert.Equal([60, 60, 60], combined.GetBmp(5, 0)!.data!);
    }

    [Fact]
    public void The_first_non_shadow_part_fixes_the_slot_count()
    {
        var body = Part(ERolePart.Body, 2000, 50, 1, 1, (0, 1));
        // Each byte of the table is the frame count of one animation, so this part has ten
        // animations and a single frame, in number 6.
        var shortTable = new Jmp(101, ERolePart.Hair, Record([FrameSpec.Filled(1, 1, 40)]), new byte[10] { 0, 0, 0, 0, 0, 0, 1, 0, 0, 0 }, null);
        var combined = Jmp.Combine([shortTable, body])!;
        Assert.Equal(10, combined.bmps!.Length);
        Assert.Equal(50, combined.GetBmp(0, 0)!.data![0]);
        Assert.Equal(40, combined.GetBmp(6, 0)!.data![0]);
    }

    /// <summary>
    /// Each frame holds one pixel, so both parts load without trouble; only the united box is huge.
    /// It would need 60000 * 60000 = 3.6 billion bytes, more than an int can count, so the size has
    /// to be checked before the array is made.
    /// </summary>
    [Fact]
    public void Boxes_far_apart_on_a_huge_canvas_are_refused_instead_of_allocated()
    {
        var body = From(ERolePart.Body, 2000, [FrameSpec.Filled(1, 1, 50, 60000, 60000, 0, 0)], Jxt((0, 1)));
        var hair = From(ERolePart.Hair, 101, [FrameSpec.Filled(1, 1, 40, 60000, 60000, 59999, 59999)], Jxt((0, 1)));
        Assert.Throws<InvalidDataException>(() => Jmp.Combine([body, hair]));
    }
}
