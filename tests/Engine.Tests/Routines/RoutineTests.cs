/*
 * Tests when routines start, resume and end, driving the engine frame by frame with fixed steps.
 * The constructor puts a Host component on an object and runs one frame, so each test starts with
 * a live component and a frame already counted. Most routines write to the shared journal, whose
 * order shows who ran when; tests clear it when earlier entries would get in the way. Forever and
 * Frames are the stock routines: one that never ends and one that ends after a given number of
 * yields.
 */
using System.Collections;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Journal _j = new();
    private readonly Host _host;

    public RoutineTests()
    {
        _host = _t.Object("host").AddComponent<Host>();
        _t.RunFrames(1);
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.25)]
    [InlineData(0.1)]
    [InlineData(1.0 / 60)]
    public void A_wait_of_seconds_resumes_on_the_first_frame_past_it_not_at_it(double step)
    {
        // Minus one marks a time not yet taken; the scaled time itself may be zero.
        double started = -1, resumed = -1;
        _host.StartRoutine(Body());

        _t.Device.RunUntil(() => resumed >= 0, "the wait ends", frameSeconds: step);

        // Strictly more than 1.5. With steps of 0.5 the third frame lands exactly on 1.5 and must
        // not resume the routine; the fourth, at 2.0, does.
        Assert.True(resumed - started > 1.5, $"resumed {resumed - started} s after the start");
        // One step earlier the wait must not have been over: 2.0 - 0.5 = 1.5 still passes. The
        // 1e-9 absorbs rounding in the summed steps.
        Assert.True(resumed - started - step <= 1.5 + 1e-9, $"resumed {resumed - started} s after the start, a frame too late");

        IEnumerator Body()
        {
            started = _t.Engine.ScaledTime;
            yield return new WaitSeconds(1.5f);
            resumed = _t.Engine.ScaledTime;
        }
    }

    [Fact]
    public void A_wait_counts_scaled_seconds()
    {
        var done = false;
        _t.Engine.TimeScale = 0.5f;
        _host.StartRoutine(Body());

        // Each frame adds 0.5 * 0.5 = 0.25 scaled seconds, so three frames reach 0.75 exactly,
        // which is not yet past the wait; the fourth brings 1.0.
        _t.RunFrames(3, step: 0.5);
        Assert.False(done);
        _t.RunFrames(1, step: 0.5);
        Assert.True(done);

        IEnumerator Body()
        {
            yield return new WaitSeconds(0.75f);
            done = true;
        }
    }

    [Fact]
    public void End_of_frame_runs_after_every_frame_hook_and_next_frame_resumes_one_frame_later()
    {
        _t.AddProbe(_t.Object("late"), "late", _j);
        // Lets the probe get through its start-up hooks, whose entries are then cleared.
        _t.RunFrames(1);
        _j.Clear();

        _host.StartRoutine(Body());
        _t.RunFrames(2);

        // The frames run in the constructor and above were 1 and 2, so the routine sees frame 3 at
        // its end, after late.update. The null yielded there waits for frame 4 and resumes after
        // the updates of that frame.
        Assert.Equal(["routine.begin", "late.update", "routine.eof:3", "late.update", "routine.next:4"], _j.Entries);

        IEnumerator Body()
        {
            _j.Add("routine.begin");
            yield return WaitEndOfFrame.Instance;
            _j.Add("routine.eof:" + _t.Engine.FrameCount);
            yield return null;
            _j.Add("routine.next:" + _t.Engine.FrameCount);
        }
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_and_waits_for_nested_routines_and_handles()
    {
        RoutineHandle? inner = null;
        _host.StartRoutine(Outer());
        // No frame has run yet: StartRoutine itself ran the outer routine and went straight on
        // into the nested one.
        Assert.Equal(["outer.begin", "nested.begin"], _j.Entries);

        _t.RunFrames(1);
        // The frame that ends the nested routine also carries the outer one on; no extra frame is
        // lost between them.
        Assert.Equal(["outer.begin", "nested.begin", "nested.end", "outer.after-nested"], _j.Entries);

        _t.RunFrames(3);
        Assert.Equal("outer.after-handle", _j.Entries[^1]);
        Assert.False(inner!.IsRunning);

        IEnumerator Outer()
        {
            _j.Add("outer.begin");
            yield return Nested();
            _j.Add("outer.after-nested");
            // Started as a routine of its own, so the outer one waits on its handle and not on a
            // nested enumerator.
            inner = _host.StartRoutine(Frames(2));
            yield return inner;
            _j.Add("outer.after-handle");
        }

        IEnumerator Nested()
        {
            _j.Add("nested.begin");
            yield return null;
            _j.Add("nested.end");
        }
    }

    [Fact]
    public void Stopping_all_routines_of_a_component_leaves_other_components_routines_running()
    {
        var other = _t.Object("other").AddComponent<Host>();
        var mine1 = _host.StartRoutine(Forever("mine1"));
        var mine2 = _host.StartRoutine(Forever("mine2"));
        var theirs = other.StartRoutine(Forever("theirs"));
        _t.RunFrames(1);
        // Drops what the first frame wrote, so the two entries expected below come from the two
        // frames after the stop.
        _j.Clear();

        _host.StopAllRoutines();
        _t.RunFrames(2);

        Assert.False(mine1.IsRunning || mine2.IsRunning);
        Assert.True(theirs.IsRunning);
        Assert.Equal(["theirs", "theirs"], _j.Entries);
    }

    [Fact]
    public void A_routine_can_stop_all_routines_of_its_component_including_itself()
    {
        var sibling = _host.StartRoutine(Forever("sibling"));
        var self = _host.StartRoutine(StopsAll());
        // In the first frame the sibling, started earlier, resumes and writes; then the other
        // stops both. The remaining two frames must add nothing.
        _t.RunFrames(3);

        Assert.False(self.IsRunning || sibling.IsRunning);
        // The caller goes on to its next yield, as any method would, and no further.
        Assert.Equal(["sibling", "after-stop"], _j.Entries);

        IEnumerator StopsAll()
        {
            yield return null;
            _host.StopAllRoutines();
            _j.Add("after-stop");
            yield return null;
            _j.Add("after-yield");
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_as_an_exception_and_ends_alone()
    {
        var survivor = _host.StartRoutine(Forever("survivor"));
        var broken = _host.StartRoutine(Throws());
        // Taken before the frames, to show below that the throw cost the component none of its
        // three updates.
        var updates = _host.Updates;
        _t.RunFrames(3);

        Assert.False(broken.IsRunning);
        Assert.True(survivor.IsRunning);
        var line = Assert.Single(_t.LinesOf(LogSeverity.Exception));
        Assert.Contains("routine broke", line.Text);
        Assert.Contains(nameof(Throws), line.StackTrace);
        Assert.Equal(updates + 3, _host.Updates);

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_ends_its_routines()
    {
        var second = _t.Object("second").AddComponent<Host>();
        var onFirst = _host.StartRoutine(Forever("first"));
        var onSecond = second.StartRoutine(Forever("second"));

        // One object is switched off and the other destroyed: two separate ways to end a routine.
        _host.Owner.SetActive(false);
        _t.Engine.Destroy(second.Owner);
        _t.RunFrames(2);

        Assert.False(onFirst.IsRunning || onSecond.IsRunning);
        // Forever writes only after its first yield, so an empty journal means that neither
        // routine was resumed.
        Assert.Empty(_j.Entries);
    }

    private IEnumerator Forever(string label)
    {
        // The loop does not hang the engine, because each turn hands control back at the yield.
        while (true)
        {
            yield return null;
            _j.Add(label);
        }
    }

    private static IEnumerator Frames(int n)
    {
        // Takes n yields to finish; with n = 0 it would end at its start.
        for (var i = 0; i < n; i++) yield return null;
    }

    private sealed class Host : Component
    {
        public int Updates { get; private set; }

        /// <summary>
        /// Counts the frames in which the component was updated.
        /// </summary>
        protected internal override void Update() => Updates++;
    }
}
