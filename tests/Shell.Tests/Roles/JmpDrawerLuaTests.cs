/*
 * Drives JmpDrawer from Lua scripts and checks the same drawer objects from C#. A figure is made
 * in two stages: GenerateAndDraw queues a request in JmpAtlasMaker.instance, and DeliverAtlases on
 * the world completes it, so assertions placed between the two see the pending state. Each test
 * gets its own WardrobeWorld and Lua state, and scripts leave their figures in Lua globals for
 * later calls to pick up. The atlas maker and TexturePool are static, which is why the class
 * belongs to the collection that runs alone.
 */
using Engine.Logging;
using Engine.Ui;
using LuaBridge;
using Shell.Images;
using Shell.Lua;
using Shell.Roles;

namespace Shell.Tests.Roles;

/// <summary>The role drawer as the scripts use it: made, fed and queried from Lua, checked from C#.</summary>
[Collection(RoleStatics.Name)]
public sealed class JmpDrawerLuaTests : IDisposable
{
    /// <summary>
    /// ints turns a Lua list, counted from 1, into a .NET int array counted from 0, so ints({8,
    /// 16}) puts 8 at index 0. figure keeps the calls table of earlier figures and zeroes only its
    /// own counter before the listener is attached; reusing a name would restart that count.
    /// </summary>
    private const string Helpers = """
        function ints(t)
            local a = Array.CreateInstance(Type.GetType("System.Int32"), #t)
            for i, v in ipairs(t) do a[i - 1] = v end
            return a
        end
        function figure(name)
            local node = Node.New(name)
            node:AddComponent(typeof(RectTransform))
            node:AddComponent(typeof(RawImage))
            local drawer = node:AddComponent(typeof(JmpDrawer))
            calls = calls or {}
            calls[name] = 0
            drawer.luaListener = function() calls[name] = calls[name] + 1 end
            return drawer
        end
        NEUTRAL = 444444444
        """;

    private readonly WardrobeWorld _world = new();
    private readonly LuaState _lua = new(Shell.Lua.EngineLuaLog.Instance);

    /// <summary>
    /// The helpers only define globals, which stay in this Lua state for each later Run of the same
    /// test.
    /// </summary>
    public JmpDrawerLuaTests()
    {
        _lua.Bind(LuaBindings.Table());
        Run(Helpers);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// A null result means that the script failed, and the log texts captured while it ran become
    /// the assertion message. A script without a return statement must still give a non-null array.
    /// Tests that open their own capture around Run still receive the texts logged inside it.
    /// </summary>
    private object?[] Run(string source)
    {
        using var cap = Log.Capture();
        var results = _lua.DoString(source);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    /// <summary>
    /// The name must be a global that an earlier script assigned; only the first returned value is
    /// read.
    /// </summary>
    private JmpDrawer Drawer(string global) => (JmpDrawer)Run($"return {global}")[0]!;

    /// <summary>
    /// Lua numbers arrive boxed as double, so unboxing straight to int would throw.
    /// </summary>
    private double Calls(string name) => (double)Run($"return calls['{name}']")[0]!;

    [Fact]
    public void The_same_figure_twice_builds_once_and_the_second_call_only_tells_the_listener()
    {
        Run("a = figure('a') a:GenerateAndDraw(2000, 101, 0, 0, 0, 0, 0, 0, 0, NEUTRAL, NEUTRAL, NEUTRAL, NEUTRAL, 444, ints({8}))");
        Assert.Single(JmpAtlasMaker.instance.atlasRequests);
        // The key joins the fourteen numbers and then the actions with underscores, in argument
        // order; the final 8 comes from ints({8}).
        Assert.Equal("2000_101_0_0_0_0_0_0_0_444444444_444444444_444444444_444444444_444_8", Drawer("a").atlasKey);
        Assert.False(Drawer("a").active);
        Assert.Equal(0, Calls("a"));

        _world.DeliverAtlases();
        Assert.Equal(1, Calls("a"));
        // Equal arguments give an equal key, so nothing is queued and the count goes from 1 to 2
        // without another delivery.
        Run("a:GenerateAndDraw(2000, 101, 0, 0, 0, 0, 0, 0, 0, NEUTRAL, NEUTRAL, NEUTRAL, NEUTRAL, 444, ints({8}))");
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);
        Assert.Equal(2, Calls("a"));

        var drawer = Drawer("a");
        Assert.True(drawer.active);
        Assert.True(drawer.rawImage.enabled);
        Assert.Same(drawer.atlas, drawer.rawImage.texture);
        Assert.Contains(drawer.atlas!, TexturePool.usingTextures);
        // Pose 8 brings 8-12; 13-15 are drawn mirrored from 9-11. The hair fills frame 1 of animation 9.
        Assert.Equal(new[] { 800, 801, 802, 803, 900, 901, 902 }, drawer.atlasRects!.Keys.Order());
    }

    /// <summary>
    /// Neither null nor an empty array adds anything to the key, so the key cannot tell the two
    /// figures apart although their contents differ: animation 8 has four frames in one and none in
    /// the other. Code that shared atlases by key alone would mix them up.
    /// </summary>
    [Fact]
    public void Null_and_empty_actions_give_one_key_but_null_packs_every_animation_and_empty_none()
    {
        Run("""
            all = figure('all') all:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, nil)
            none = figure('none') none:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, ints({}))
            """);
        Assert.Equal(Drawer("all").atlasKey, Drawer("none").atlasKey);
        Assert.Equal("2000_0_0_0_0_0_0_0_0_1_2_3_4_5", Drawer("all").atlasKey);
        _world.DeliverAtlases();
        Assert.Equal(new object?[] { 4.0, 2.0, true }, Run("return all:GetFrameCount(8), all:GetFrameCount(50), all.active"));
        // No frame to pack: the figure is ready and empty, with no texture taken for it.
        Assert.Equal(new object?[] { 0.0, true, false, 1.0, 1.0 },
            Run("return none:GetFrameCount(8), none.active, none.rawImage.enabled, calls.all, calls.none"));
        Assert.Null(Drawer("none").atlas);
    }

    [Fact]
    public void The_animation_steps_every_fifth_of_a_second_and_loops()
    {
        Run("walker = figure('walker') walker:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, NEUTRAL, NEUTRAL, NEUTRAL, NEUTRAL, 444, ints({8}))");
        var drawer = Drawer("walker");
        _world.DeliverAtlases();
        var rects = drawer.atlasRects!;
        // Finds the visible frame by matching the image's uvRect against the packed ones. Single
        // throws if two frames share a rectangle or none matches.
        int Shown() => rects.Single(r => r.Value.uvRect == drawer.rawImage.uvRect).Key;

        var seen = new List<int> { Shown() };
        // Five steps over the four frames of animation 8 pass the end once: 800 to 803, then 800
        // and 801 again.
        for (var i = 0; i < 5; i++)
        {
            _world.driver.Step(0.1f);
            Assert.Equal(seen[^1], Shown());   // not due yet
            _world.driver.Step(0.1001f);   // a hair past due: 0.1 + 0.1 in floats may fall short of 0.2
            seen.Add(Shown());
        }
        Assert.Equal([800, 801, 802, 803, 800, 801], seen);
    }

    [Fact]
    public void Draw_mirror_frame_count_and_heights_follow_the_stored_frames()
    {
        Run("""
            d = figure('d') d:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, NEUTRAL, NEUTRAL, NEUTRAL, NEUTRAL, 444, nil)
            """);
        _world.DeliverAtlases();
        var drawer = Drawer("d");
        // Rectangle keys are the animation id times 100 plus the frame, so 700 is frame 0 of
        // animation 7 and integer division recovers the 7.
        Assert.Equal(1, drawer.atlasRects!.Keys.Count(k => k / 100 == 7));

        // Animation 1 is missing; mirrored, it is drawn from its partner 7, unflipped.
        Assert.Equal(new object?[] { 0.0, true }, Run("return d:Draw(1, 0, true), d.rawImage.enabled"));
        Assert.Equal(drawer.atlasRects[700].uvRect, drawer.rawImage.uvRect);
        Assert.True(drawer.transform.localScale.X > 0);
        // Stored and mirrored: flipped in x, placed with the flipped offset.
        Assert.Equal(new object?[] { 1.0 }, Run("d.offsetX = 5 return d:Draw(8, 1, true)"));
        Assert.True(drawer.transform.localScale.X < 0);
        // Flipping negates the stored offset, while the caller's offsetX is added unchanged: a
        // stored 3 with offsetX 5 would give 2.
        Assert.Equal(-drawer.atlasRects[801].offset.X + 5, drawer.rectTransform.anchoredPosition.X);
        // Missing, not mirrored: nothing is shown.
        Assert.Equal(new object?[] { 0.0, false }, Run("return d:Draw(3, 0), d.rawImage.enabled"));

        // Frames 0 and 2 of animation 9 are stored (1 is empty): three frames; heights by frame 0 or the first entry.
        Assert.Equal(new object?[] { 3.0, 0.0, 6.0, 6.0, 6.0 },
            Run("return d:GetFrameCount(9), d:GetFrameCount(60), d:GetHeight(8), d:GetHeight(9), d:GetHeight(60)"));
    }

    [Fact]
    public void A_figure_with_no_part_found_disables_itself_and_tells_the_listener()
    {
        using var log = Log.Capture();
        Run("e = figure('e') e:GenerateAndDraw(999, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, nil)");
        Assert.Contains("JMP [Body][999] Not Found !!", log.Texts);
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);
        // The listener has already been called with no delivery, so a script that waits for its
        // figure also hears about a failure.
        Assert.Equal(1, Calls("e"));
        Assert.Null(Drawer("e").atlasKey);
        Assert.False(Drawer("e").rawImage.enabled);
    }

    [Fact]
    public void Disable_hands_the_atlas_back_and_a_delivery_after_it_is_ignored()
    {
        Run("f = figure('f') f:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({8}))");
        _world.DeliverAtlases();
        // The reference is taken before Disable, so that the very same texture can be looked for
        // in the pool afterwards.
        var atlas = Drawer("f").atlas!;
        Assert.Equal(new object?[] { true, false }, Run("return f:Disable(), f.active"));
        Assert.Contains(atlas, TexturePool.poolTextures);
        Assert.Equal(0, TexturePool.limit);

        // A figure asked for and dropped before its atlas came stays empty.
        Run("f:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({16})) f:Disable()");
        _world.DeliverAtlases();
        // The single call dates from the first delivery; the dropped request adds none.
        Assert.Equal(new object?[] { false, 1.0 }, Run("return f.active, calls.f"));
        Assert.Empty(TexturePool.usingTextures);
    }

    [Fact]
    public void A_new_figure_asked_for_before_the_old_one_came_cancels_it()
    {
        Run("""
            n = figure('n')
            n:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({8}))
            n:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({16}))
            """);
        // The request objects are copied out because the queue is empty by the end, and both are
        // still needed for the checks below.
        var requests = JmpAtlasMaker.instance.atlasRequests.ToArray();
        Assert.Equal([true, false], requests.Select(r => r.isCancelled));
        // Waiting until both requests report done lets the single Step below show the result,
        // whatever the speed of the machine.
        foreach (var request in requests) Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)));
        _world.driver.Step();   // the cancelled one takes no frame of its own
        // Two requests, one listener call: the two frames of animation 16 show that the second
        // request won.
        Assert.Equal(new object?[] { true, 1.0, 2.0 }, Run("return n.active, calls.n, n:GetFrameCount(16)"));
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);
    }

    [Fact]
    public void The_capped_form_takes_no_texture_once_the_pool_is_at_its_ceiling()
    {
        TexturePool.SetMaxTextureSize(0.01f);
        // Setting limit to the maximum makes the pool count as full without any texture being
        // allocated.
        TexturePool.limit = 0.01f;
        using var log = Log.Capture();
        Run("g = figure('g') g:GenerateAndDraw2(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({8}))");
        _world.DeliverAtlases();
        Assert.Contains(log.Texts, t => t.StartsWith("GenerateAtlas Exception !! texture pool is full", StringComparison.Ordinal));
        Assert.Equal(new object?[] { false, 0.0 }, Run("return g.active, calls.g"));
        Assert.Empty(TexturePool.usingTextures);

        // The ceiling stays at 0.01 and only limit changes, so the success of h shows that limit
        // caused the refusal of g.
        TexturePool.limit = 0;
        Run("h = figure('h') h:GenerateAndDraw2(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({8}))");
        _world.DeliverAtlases();
        Assert.Equal(new object?[] { true, 1.0 }, Run("return h.active, calls.h"));
    }

    /// <summary>
    /// Action 8 never packs animation 16 for s, so a count of 2 can only come from the rectangles
    /// lent by the other figure. DrawDefault must bring back both the figure's own rectangles and
    /// its own texture.
    /// </summary>
    [Fact]
    public void A_special_atlas_takes_precedence_until_the_default_returns()
    {
        Run("""
            s = figure('s') s:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({8}))
            other = figure('other') other:GenerateAndDraw(2000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, ints({16}))
            """);
        _world.DeliverAtlases();
        Assert.Equal(new object?[] { 4.0, 2.0, 4.0, true },
            Run("""
                local before = s:GetFrameCount(8)
                s:DrawSpecial(other.atlas, 0, 0, other.atlasRects)
                local special = s:GetFrameCount(16)
                s:DrawDefault()
                return before, special, s:GetFrameCount(8), s.rawImage.texture == s.atlas
                """));
    }
}
