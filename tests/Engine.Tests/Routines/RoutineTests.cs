/*
 * Pins down when coroutines resume and what ends them. Routines start on a Probe component, and
 * the driver steps frames by hand, so each expected list names the exact frame of every step. The
 * Steps helper writes "tag@frame" notes into _steps, while the phase test uses the shared
 * Probe.Journal to place routines among the component callbacks. Together the tests cover each
 * kind of wait, nested handles, stopping, loss of the owner, and a step that throws.
 */
using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using Engine.Tests.Scene;
using Engine.Web;

namespace Engine.Tests.Routines;

using Engine.Time;

[Collection(EngineWorld.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly Probe _host;
    private readonly List<string> _steps = new();

    public RoutineTests()
    {
        // The journal is static and would otherwise still hold callbacks from an earlier test.
        Probe.Journal.Clear();
        _host = new Node("Host").AddComponent<Probe>();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>Notes "tag@frame" before each yield and at the end.</summary>
    private IEnumerator Steps(string tag, params object?[] yields)
    {
        // Pass two or more values, or a non-null one: a lone null literal would be taken as the
        // array itself, and this loop would throw.
        foreach (var y in yields)
        {
            // The frame is read when the step runs, not when Steps is called, so the note proves
            // when the routine was resumed.
            _steps.Add($"{tag}@{Time.frameCount}");
            yield return y;
        }
        _steps.Add($"{tag}.end@{Time.frameCount}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_or_any_object_resumes_next_frame()
    {
        // Four yields cost four frames. The enumerator among them is treated like any other
        // object: it is never run, so no note of its own appears.
        var r = _host.StartCoroutine(Steps("r", null, "text", 42, Steps("not-run-as-nested")));
        Assert.Equal(["r@0"], _steps);
        _driver.Step(4);
        Assert.Equal(["r@0", "r@1", "r@2", "r@3", "r.end@4"], _steps);
        Assert.True(r.isDone);
    }

    [Fact]
    public void Routines_run_between_Update_and_LateUpdate_and_end_of_frame_waits_after_LateUpdate()
    {
        IEnumerator Marked()
        {
            yield return null;
            Probe.Journal.Add("routine");
            yield return new WaitForEndOfFrame();
            Probe.Journal.Add("end-of-frame");
            yield return new WaitForEndOfFrame();   // yielded at end of frame: waits for the next one
            Probe.Journal.Add("end-of-next-frame");
        }
        // One frame runs first so that Host's Start is over and cleared from the journal before
        // the order is compared.
        _driver.Step();
        Probe.Journal.Clear();
        _host.StartCoroutine(Marked());
        _driver.Step(2);
        // The first wait ends after LateUpdate of the same frame. The second is yielded in that
        // late phase, so a whole further frame passes before it ends.
        Assert.Equal(["Host.Update", "routine", "Host.LateUpdate", "end-of-frame",
                      "Host.Update", "Host.LateUpdate", "end-of-next-frame"], Probe.Journal);
    }

    [Theory]
    [InlineData(1f, 0.25f, 3)]      // frames begin at game time 0.1, 0.2, 0.3
    [InlineData(0.5f, 0.25f, 5)]    // half speed: 0.05 per frame
    [InlineData(1f, 0f, 1)]         // a zero wait still waits for the next frame
    public void WaitForSeconds_counts_scaled_game_time(float scale, float seconds, int resumeFrame)
    {
        Time.timeScale = scale;
        _host.StartCoroutine(Steps("w", new WaitForSeconds(seconds)));
        // All frames but the last must leave the routine waiting; for resumeFrame 1 this runs no
        // frames. With 0.25 s at full speed, frame 2 stands at 0.2 and frame 3 at 0.3, so it
        // resumes in 3.
        _driver.Step(resumeFrame - 1, 0.1f);
        Assert.Equal(["w@0"], _steps);
        _driver.Step(0.1f);
        Assert.Equal(["w@0", $"w.end@{resumeFrame}"], _steps);
    }

    [Fact]
    public void WaitForSecondsRealtime_runs_while_game_time_is_stopped()
    {
        Time.timeScale = 0;
        _host.StartCoroutine(Steps("game", new WaitForSeconds(0.1f)));
        _host.StartCoroutine(Steps("real", new WaitForSecondsRealtime(0.25f)));
        // Two frames give 0.2 s of real time, short of 0.25. The extra 0.1 s makes 0.3, and a
        // frame of zero length is then enough to resume the real-time wait, while the game clock
        // has not moved.
        _driver.Step(2, 0.1f);
        _driver.AdvanceRealtime(0.1f);   // a slow frame's work counts as real time too
        _driver.Step(0.0f);
        Assert.Equal(["game@0", "real@0", "real.end@3"], _steps);
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public bool done;
        public override bool isDone => done;
    }

    [Fact]
    public void An_async_operation_resumes_the_routine_on_the_first_frame_it_is_done()
    {
        var pending = new ManualOperation();
        var finished = new ManualOperation { done = true };
        _host.StartCoroutine(Steps("p", pending));
        _host.StartCoroutine(Steps("f", finished));
        // An operation that was done from the start still costs one frame. The pending one is
        // completed after frame 2, so frame 3 is the first to see it.
        _driver.Step(2);
        pending.done = true;
        _driver.Step();
        Assert.Equal(["p@0", "f@0", "f.end@1", "p.end@3"], _steps);
    }

    [Fact]
    public void A_web_request_is_waited_on_until_it_has_ended_whatever_its_result()
    {
        Directory.CreateDirectory(Application.packagedFolder);
        // The packaged folder is not private to this test, hence the unique name and the delete in
        // the finally block.
        var file = Path.Combine(Application.packagedFolder, $"routine-wait-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "payload");
        try
        {
            using var read = WebRequest.Get(FileUrls.FromPath(file)).SendWebRequest();
            // This relies on nothing listening on port 1 of the local machine, so that the
            // connection is refused.
            using var refused = WebRequest.Get("http://127.0.0.1:1/nothing").SendWebRequest();
            string? seen = null;
            IEnumerator Reader()
            {
                yield return read;
                seen = read.text;
                yield return refused;
                seen += "|" + refused.result;
            }
            _host.StartCoroutine(Reader());
            _driver.Step();

            // The requests finish on the thread pool; no frame runs meanwhile, so nothing resumes until the next one.
            Assert.True(SpinWait.SpinUntil(() => read.isDone && refused.isDone, TimeSpan.FromSeconds(20)));
            Assert.Null(seen);
            // Both requests have ended, yet each yield takes its own frame: this step resumes
            // after the read, and the next one after the refused request.
            _driver.Step();
            Assert.Equal("payload", seen);
            _driver.Step();
            Assert.Equal("payload|ConnectionError", seen);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Waiting_on_a_handle_resumes_right_after_that_routine_ends_even_when_nested()
    {
        IEnumerator Outer()
        {
            _steps.Add($"outer@{Time.frameCount}");
            yield return _host.StartCoroutine(Middle());
            _steps.Add($"outer.end@{Time.frameCount}");
        }
        IEnumerator Middle()
        {
            _steps.Add($"middle@{Time.frameCount}");
            // Inner's two nulls end it in frame 2. Middle and then outer resume within that same
            // frame, so depth of nesting adds no delay.
            yield return _host.StartCoroutine(Steps("inner", null, null));
            _steps.Add($"middle.end@{Time.frameCount}");
        }
        var outer = _host.StartCoroutine(Outer());
        _driver.Step();
        Assert.False(outer.isDone);
        _driver.Step();
        Assert.Equal(["outer@0", "middle@0", "inner@0", "inner@1", "inner.end@2", "middle.end@2", "outer.end@2"], _steps);
        Assert.True(outer.isDone);
    }

    [Fact]
    public void Waiting_on_an_ended_or_stopped_handle()
    {
        // With nothing to yield, this routine ends inside StartCoroutine, in frame 0. Waiting on
        // its finished handle still takes until frame 1.
        var ended = _host.StartCoroutine(Steps("quick"));
        var slow = _host.StartCoroutine(Steps("slow", new WaitForSeconds(100)));
        _host.StartCoroutine(Steps("onEnded", ended));
        _host.StartCoroutine(Steps("onSlow", slow));
        _driver.Step();
        _host.StopCoroutine(slow);   // outside the routines phase: the waiter resumes in the next one
        _driver.Step();
        Assert.Equal(["quick.end@0", "slow@0", "onEnded@0", "onSlow@0", "onEnded.end@1", "onSlow.end@2"], _steps);
        // A stopped routine counts as done although it never reached its end, which is what
        // releases its waiter.
        Assert.True(slow.isDone);
    }

    [Fact]
    public void Stopped_routines_never_resume()
    {
        var one = _host.StartCoroutine(Steps("one", null, null));
        _host.StartCoroutine(Steps("two", null, null));
        _host.StartCoroutine(Steps("three", null, null));
        // Stopped before any frame, "one" keeps only its first note; the other two get one more
        // step before StopAllCoroutines ends them.
        _host.StopCoroutine(one);
        _driver.Step();
        _host.StopAllCoroutines();
        _driver.Step(2);
        Assert.Equal(["one@0", "two@0", "three@0", "two@1", "three@1"], _steps);
    }

    [Fact]
    public void A_routine_stops_with_its_node_or_its_destruction_but_not_when_its_component_is_disabled()
    {
        var disabled = _host.StartCoroutine(Steps("kept", null, null));
        // Disabling the component alone does not end its routine: "kept" runs on to its end in
        // frame 2.
        _host.enabled = false;
        var other = new Node("Other").AddComponent<Probe>();
        var byNode = other.StartCoroutine(Steps("byNode", null, null));
        // Deactivation ends the routine at once, and activating the node again does not bring it
        // back.
        other.node.SetActive(false);
        other.node.SetActive(true);
        var third = new Node("Third").AddComponent<Probe>();
        var byDestroy = third.StartCoroutine(Steps("byDestroy", null, null, null));
        // The routine still takes its step in frame 1 before the component goes, so "byDestroy@1"
        // is expected and "byDestroy@2" is not.
        Node.Destroy(third);   // stops at the end of this frame
        _driver.Step(3);
        Assert.Equal(["kept@0", "byNode@0", "byDestroy@0", "kept@1", "byDestroy@1", "kept.end@2"], _steps);
        Assert.True(disabled.isDone);
        Assert.True(byNode.isDone);
        Assert.True(byDestroy.isDone);
    }

    [Fact]
    public void A_disabled_component_still_loses_its_routines_when_its_node_leaves_the_hierarchy()
    {
        var parent = new Node("Parent");
        var owner = new Node("Child", parent).AddComponent<Probe>();
        // The component is disabled first, so the routine must end because the parent went
        // inactive, not through a change of enabled.
        owner.enabled = false;
        var routine = owner.StartCoroutine(Steps("r", null, null));
        parent.SetActive(false);
        _driver.Step(2);
        Assert.True(routine.isDone);
        Assert.Equal(["r@0"], _steps);
    }

    [Fact]
    public void A_failing_step_ends_its_routine_only_and_an_inactive_owner_cannot_start_one()
    {
        using var log = Log.Capture();
        IEnumerator Failing()
        {
            // The yield puts the exception in frame 1, inside the driver's step and not inside
            // StartCoroutine. The waiter is released in that same frame, as after a normal end.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var failing = _host.StartCoroutine(Failing());
        _host.StartCoroutine(Steps("waiter", failing));
        _host.StartCoroutine(Steps("bystander", null, null));
        _driver.Step(3);
        Assert.True(failing.isDone);
        Assert.True(log.Contains("routine broke"));
        Assert.Equal(["waiter@0", "bystander@0", "waiter.end@1", "bystander@1", "bystander.end@2"], _steps);

        _host.node.SetActive(false);
        // The refusal returns a handle that is already done. Had the routine run, it would have
        // noted "never.end@3" immediately, since three frames have passed.
        var refused = _host.StartCoroutine(Steps("never"));
        Assert.True(refused.isDone);
        Assert.DoesNotContain("never.end@3", _steps);
        Assert.True(log.Contains("cannot start"));
    }
}
