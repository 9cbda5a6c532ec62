/*
 * Checks the path from a figure to its finished atlas: GenerateAtlas queues a request, a worker
 * packs it, and a later driver step hands the result to the callback. The tests share the maker's
 * single instance and its queue, which is why they belong to a named collection. A typical test
 * queues requests, calls WaitForWorkers while they are still in the queue, then steps the driver
 * and looks at what Receiver has recorded in _delivered. Some tests build an AtlasRequest and run
 * GenerateRawData on their own thread, to decide when it finishes.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Time;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

[Collection(RoleStatics.Name)]
public sealed class JmpAtlasMakerTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    /// <summary>
    /// Deliveries in the order they arrived; the name given to Receiver tells which request each
    /// came from.
    /// </summary>
    private readonly List<(string name, int width, int height, TextureFormat format, byte[] pixels, Dictionary<int, AtlasRect> rects)> _delivered = [];

    public void Dispose() => _driver.Dispose();

    private AtlasCallback Receiver(string name) => (w, h, f, pixels, rects) => _delivered.Add((name, w, h, f, pixels, rects));

    /// <summary>
    /// Must run before the driver steps, since a step takes finished requests off the queue this
    /// loop walks. It only waits for the packing; no callback has run when it returns.
    /// </summary>
    private static void WaitForWorkers()
    {
        foreach (var request in JmpAtlasMaker.instance.atlasRequests)
            Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)), "the worker never finished");
    }

    [Fact]
    public void The_maker_is_one_scene_node_made_on_first_use()
    {
        var maker = JmpAtlasMaker.instance;
        Assert.Equal("JmpAtlasMaker", maker.node.name);
        Assert.Same(maker, JmpAtlasMaker.instance);
    }

    /// <summary>
    /// Asking for 8 and 16 also brings in 12 and 17, while 0 and 18 stay out. A key is the
    /// animation times 100 plus the frame, so the frame set to null leaves a gap at 1201 and the
    /// frames after it keep their numbers.
    /// </summary>
    [Fact]
    public void Only_the_requested_poses_are_packed_under_their_frame_keys()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 3, 5, (0, 2), (8, 4), (12, 4), (16, 2), (17, 1), (18, 3));
        jmp.bmps![12]![1] = null;
        JmpAtlasMaker.GenerateAtlas(jmp, null, Receiver("figure"), [8, 16]);
        WaitForWorkers();
        _driver.Step();

        var (_, width, height, format, pixels, rects) = Assert.Single(_delivered);
        Assert.Equal(TextureFormat.RGB565, format);
        Assert.Equal(width * height * 2, pixels.Length);
        Assert.Equal([800, 801, 802, 803, 1200, 1202, 1203, 1600, 1601, 1700], rects.Keys.Order());
        var frame = rects[1203];
        Assert.Equal(5, frame.height);
        Assert.Equal(3f / width, frame.uvRect.width);
        Assert.Equal(5f / height, frame.uvRect.height);
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);
    }

    /// <summary>
    /// The box centre is (1 + 4 / 2, 2 + 6 / 2) = (3, 5) and the canvas centre is (5, 10), which
    /// leaves (-2, -5). Y grows downwards here, as in the frame data.
    /// </summary>
    [Fact]
    public void Rectangle_offsets_give_the_box_centre_from_the_canvas_centre()
    {
        var frame = new Bmp { width = 10, height = 20, dataOffsetX = 1, dataOffsetY = 2, dataWidth = 4, dataHeight = 6 };
        var rect = new AtlasRect(frame, new Rect(0, 0, 1, 1));
        Assert.Equal(new System.Numerics.Vector2(-2, -5), rect.offset);
        Assert.Equal(6, rect.height);
        Assert.Equal(1203, AtlasRect.FrameKey(12, 3));
    }

    /// <summary>
    /// With plain animation * 100 + frame, frame 100 of animation 8 would be 900, the key of frame
    /// 0 of animation 9. Frames below 100 keep the plain form, so only the higher ones need keys of
    /// another kind.
    /// </summary>
    [Fact]
    public void Frames_from_100_on_get_keys_that_no_other_frame_has()
    {
        var keys = new HashSet<int>();
        for (int animation = 0; animation < JmpInfo.JXT_SIZE; animation++)
            for (int frame = 0; frame < 256; frame++)
                Assert.True(keys.Add(AtlasRect.FrameKey(animation, frame)), $"frame {frame} of animation {animation} shares its key");
        Assert.Equal(1203, AtlasRect.FrameKey(12, 3));

        // Frame 100 of animation 8 and frame 0 of animation 9 both reach the atlas, each under its own key.
        var jmp = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 101), (9, 1));
        // A height of 3 instead of 2 shows below which of the two frames ended up under key 900.
        jmp.bmps![9]![0] = new Bmp { width = 3, height = 3, dataWidth = 3, dataHeight = 3, data = Enumerable.Repeat((byte)60, 9).ToArray() };
        // Null instead of a list of animations packs them all: 101 + 1 = 102 rectangles.
        JmpAtlasMaker.GenerateAtlas(jmp, null, Receiver("long"), null);
        WaitForWorkers();
        _driver.Step();
        var rects = Assert.Single(_delivered).rects;
        Assert.Equal(102, rects.Count);
        Assert.Equal(3, rects[900].height);
        Assert.Equal(2, rects[AtlasRect.FrameKey(8, 100)].height);
    }

    /// <summary>
    /// OrnColor is a reference type, as the loop that changes its entries shows, so copying the
    /// array alone would still share the colours. The request needs its own copy of each one before
    /// GenerateAtlas returns. White packs to 0xFFFF, while the later (8, 8, 8) would give 0x0841.
    /// </summary>
    [Fact]
    public void The_worker_packs_the_palette_as_it_was_when_the_atlas_was_asked_for()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 1));
        var palette = Enumerable.Range(0, 256).Select(_ => new OrnColor(255, 255, 255)).ToArray();
        JmpAtlasMaker.GenerateAtlas(jmp, palette, Receiver("white"), null);
        // The caller recolours its table right away, for its next figure.
        foreach (var colour in palette) (colour.r, colour.g, colour.b) = (8, 8, 8);
        WaitForWorkers();
        _driver.Step();

        var pixels = Assert.Single(_delivered).pixels;
        Assert.Equal(0xFFFF, pixels[0] | pixels[1] << 8);
    }

    [Fact]
    public void Results_come_in_request_order_one_per_frame()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 1));
        // The requests go into the queue by hand, with no worker started, so the test can finish
        // the second before the first.
        var first = new AtlasRequest(jmp, jmp.colorTable!, Receiver("first"), null);
        var second = new AtlasRequest(jmp, jmp.colorTable!, Receiver("second"), null);
        JmpAtlasMaker.instance.atlasRequests.Enqueue(first);
        JmpAtlasMaker.instance.atlasRequests.Enqueue(second);

        second.GenerateRawData();
        _driver.Step();
        // The finished second request waits, because the unfinished one at the head holds back the
        // queue.
        Assert.Empty(_delivered);

        first.GenerateRawData();
        _driver.Step();
        Assert.Equal(["first"], _delivered.Select(d => d.name));
        // Delivery also drops the request's reference to the packed atlas.
        Assert.Null(first.outputAtlas);
        _driver.Step();
        Assert.Equal(["first", "second"], _delivered.Select(d => d.name));
    }

    /// <summary>
    /// The failure is reported twice: the packer's code while the request is worked on, then an
    /// exception line when the step finds no atlas to deliver. The request still leaves the queue,
    /// so it cannot block later ones.
    /// </summary>
    [Fact]
    public void Frames_too_large_for_the_sheet_log_the_packer_error_and_never_call_back()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 5000, 1, (8, 1));
        using var log = Log.Capture();
        JmpAtlasMaker.GenerateAtlas(jmp, null, Receiver("huge"), null);
        WaitForWorkers();
        _driver.Step();
        Assert.Contains("There was an error making the image sheet: FailedToPackImage", log.Texts);
        Assert.Contains(log.Texts, t => t.StartsWith("GenerateAtlas Exception !! ", StringComparison.Ordinal));
        Assert.Empty(_delivered);
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);
    }

    [Fact]
    public void Requests_without_a_picture_frames_or_callback_are_not_queued()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 1));
        JmpAtlasMaker.GenerateAtlas(jmp, null, null, null);
        JmpAtlasMaker.GenerateAtlas(null, null, Receiver("x"), null);
        JmpAtlasMaker.GenerateAtlas(new Jmp(), null, Receiver("x"), null);
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);
    }

    /// <summary>
    /// The request is off the queue although its callback threw, so it is not tried again. The
    /// throwing call uses up that step's one delivery, and the next request has to wait for the
    /// following step.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_queue_goes_on_next_frame()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 1));
        using var log = Log.Capture();
        JmpAtlasMaker.GenerateAtlas(jmp, null, (_, _, _, _, _) => throw new InvalidOperationException("listener broke"), null);
        JmpAtlasMaker.GenerateAtlas(jmp, null, Receiver("after"), null);
        WaitForWorkers();
        _driver.Step();
        Assert.Contains("GenerateAtlas Exception !! listener broke", log.Texts);
        Assert.Empty(_delivered);
        _driver.Step();
        Assert.Equal(["after"], _delivered.Select(d => d.name));
    }

    /// <summary>
    /// GenerateRawData must set done even when packing fails, since a request that never finishes
    /// would stay at the head of the queue and hold back those behind it.
    /// </summary>
    [Fact]
    public void A_worker_error_is_logged_and_the_request_still_finishes()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 2, 2, (8, 1));
        jmp.bmps![8]![0]!.data = [1]; // shorter than its box
        using var log = Log.Capture();
        var request = new AtlasRequest(jmp, jmp.colorTable!, Receiver("x"), null);
        request.GenerateRawData();
        Assert.True(request.done);
        Assert.Null(request.outputAtlas);
        Assert.Contains("There was an error making the image sheet: FailedToSaveImage", log.Texts);
    }
}
