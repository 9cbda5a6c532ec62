/*
 * Checks how JmpAtlasMaker shares its requests among AtlasWorkers, and what becomes of them when
 * the scene changes. Workers finish requests in the background, but callbacks are delivered only
 * as the driver steps frames, so the tests first wait for done on each request and then step. The
 * driver, the maker instance and the worker counts are shared by the process, hence the common
 * collection.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Shell.Roles;
using static Shell.Tests.Roles.RoleFixtures;

namespace Shell.Tests.Roles;

/// <summary>The atlas maker's work is bounded and nothing queued is lost when its scene goes.</summary>
[Collection(RoleStatics.Name)]
public sealed class AtlasWorkersTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Five_hundred_requests_at_once_run_on_at_most_one_worker_per_core_and_arrive_in_order()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 20, 30, (8, 4), (16, 2));
        var delivered = new List<int>();
        for (var i = 0; i < 500; i++)
        {
            // A for loop has one variable for all its closures; without this copy each callback
            // would add the final value, 500.
            var n = i;
            JmpAtlasMaker.GenerateAtlas(jmp, null, (_, _, _, _, _) => delivered.Add(n), null);
        }
        Assert.True(AtlasWorkers.running <= AtlasWorkers.maxWorkers);
        // A snapshot, since the maker's own list changes as requests are delivered.
        var requests = JmpAtlasMaker.instance.atlasRequests.ToArray();
        foreach (var request in requests)
            Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(60)), "a request never finished");
        // One frame per request, enough even if a frame delivers a single atlas.
        _driver.Step(500);

        Assert.Equal(Enumerable.Range(0, 500), delivered);
        Assert.InRange(AtlasWorkers.peak, 1, AtlasWorkers.maxWorkers);
        Assert.True(SpinWait.SpinUntil(() => AtlasWorkers.running == 0, TimeSpan.FromSeconds(10)), "idle workers stay");
    }

    [Fact]
    public void Requests_queued_when_the_scene_changes_are_cancelled_and_their_requesters_told()
    {
        var jmp = Part(ERolePart.Body, 2000, 50, 4, 4, (8, 1));
        var delivered = 0;
        var cancelled = new List<string>();
        JmpAtlasMaker.GenerateAtlas(jmp, null, (_, _, _, _, _) => delivered++, null, () => cancelled.Add("first"));
        JmpAtlasMaker.GenerateAtlas(jmp, null, (_, _, _, _, _) => delivered++, null, () => cancelled.Add("second"));
        // Taken before the scene change, because afterwards instance is another maker with an
        // empty list.
        var requests = JmpAtlasMaker.instance.atlasRequests.ToArray();

        using var log = Log.Capture();
        SceneManager.LoadScene("Next");
        // No frame has been stepped yet: the cancel callbacks run within LoadScene, in queue
        // order.
        Assert.Equal(["first", "second"], cancelled);
        Assert.Equal(2, log.Texts.Count(t => t == "GenerateAtlas Cancelled !! role picture 2000"));
        Assert.All(requests, r => Assert.True(r.isCancelled));

        foreach (var request in requests)
            Assert.True(SpinWait.SpinUntil(() => request.done, TimeSpan.FromSeconds(30)), "a cancelled request never finished");
        // Stepped after the workers finished, so a late delivery would have had its chance to
        // show.
        _driver.Step(3);
        Assert.Equal(0, delivered);
        Assert.Empty(JmpAtlasMaker.instance.atlasRequests);   // a new maker in the new scene
    }
}
