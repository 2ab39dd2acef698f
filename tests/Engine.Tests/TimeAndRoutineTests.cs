/*
 * Steps a test world frame by frame and checks what runs when. FrameOrderTests covers the order of
 * work inside a frame and the number of fixed steps it gets; TimeAndRoutineTests covers the clock,
 * freezing, waits and the life of coroutines. Tests set the time scale or the host's frame time,
 * call _rig.Step, and then read the event log, a Recorder or local counters. A routine runs up to
 * its first yield as soon as it is started, which several expected counts include. In
 * TimeAndRoutineTests a frame lasts 1/60 s unless the test sets another time.
 */
using System.Collections;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class FrameOrderTests() : RigTests(0.04f) // two whole fixed steps a frame
{

    /// <summary>Starts one routine of each wait kind and a long tween, each noting when it runs.</summary>
    private sealed class Probe : Behaviour
    {
        private static EventLog Log => World.Current.Services.Get<EventLog>();

        protected internal override void Start()
        {
            StartCoroutine(Loop("Routine", null));
            StartCoroutine(Loop("AfterFixed", new WaitForFixedUpdate()));
            StartCoroutine(Loop("EndOfFrame", new WaitForEndOfFrame()));
            // 0.01 s is shorter than the 0.04 s frame, so this wait is over in each frame; the 100
            // s tween outlasts the test and likewise reports each frame.
            StartCoroutine(Loop("Seconds", new WaitForSeconds(0.01f)));
            Tweens.Float(0f, 1f, 100f, _ => Log.Add("Tween:P")).SetTarget(this);
        }

        /// <summary>
        /// Yields before it logs, so an entry marks a resumption and never the start. The same wait
        /// object is yielded each time round.
        /// </summary>
        private static IEnumerator Loop(string label, object? wait)
        {
            while (true)
            {
                yield return wait;
                Log.Add(label + ":P");
            }
        }
    }

    [Fact]
    public void One_frame_runs_fixed_steps_then_updates_routines_tweens_late_updates_and_end_of_frame_routines()
    {
        _rig.Log.WithFixed = true;
        var go = _rig.Make("P");
        go.AddComponent<Probe>();
        // The second frame is read, with the probe's routines already waiting. At 0.04 s it holds
        // two fixed steps of 0.02 s, and the fixed-update routine resumes after each one, not once
        // at the end.
        _rig.Step(2);

        Assert.Equal(new[]
        {
            "FixedUpdate:P", "AfterFixed:P", "FixedUpdate:P", "AfterFixed:P",
            "Update:P", "Routine:P", "Seconds:P", "Tween:P", "LateUpdate:P", "EndOfFrame:P",
        }, _rig.Log.InFrame(2));
    }

    /// <summary>
    /// The total is frames × capped frame time × scale / 0.02: 60 frames of 1/60 s make 1 s and 50
    /// steps, while 4 frames of 0.25 s count as 0.4 s and give 20.
    /// </summary>
    public static TheoryData<float, float, int, int, int[]> StepCases => new()
    {
        // frame time, time scale, frames, fixed steps in all, the counts a single frame may have
        { 1f / 60f, 1f, 60, 50, new[] { 0, 1 } },
        { 1f / 60f, 1f, 600, 500, new[] { 0, 1 } },
        { 0.05f, 1f, 10, 25, new[] { 2, 3 } },
        { 0.25f, 1f, 4, 20, new[] { 5 } },      // frame time capped at 0.1 s
        { 0.04f, 0.5f, 10, 10, new[] { 1 } },
        { 1f / 60f, 0f, 30, 0, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void Fixed_steps_per_frame_follow_the_scaled_frame_time(float frameTime, float scale, int frames, int total, int[] perFrame)
    {
        _rig.Host.FrameTime = frameTime;
        _rig.Log.WithFixed = true;
        _rig.Make("F");
        Time.timeScale = scale;
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _rig.Step();
            counts.Add(_rig.Log.InFrame(_rig.World.FrameCount).Count(e => e == "FixedUpdate:F"));
        }

        Assert.Equal(total, counts.Sum());
        Assert.All(counts, c => Assert.Contains(c, perFrame));
        // 0.05 s is two and a half steps, so the half left over is carried and the frames must
        // alternate between 2 and 3.
        if (perFrame.SequenceEqual(new[] { 2, 3 }))
            for (int i = 1; i < counts.Count; i++) Assert.NotEqual(counts[i - 1], counts[i]);
    }

    [Fact]
    public void Update_still_runs_at_time_scale_zero()
    {
        _rig.Make("U");
        Time.timeScale = 0f;
        _rig.Step(3);
        Assert.Equal(3, _rig.Log.Only("Update").Count);
    }
}

public sealed class TimeAndRoutineTests : RigTests
{

    /// <summary>
    /// The last row fixes the order: 0.25 s is capped to 0.1 first and then doubled to 0.2, while
    /// the unscaled delta is 0.1 because the cap applies to it too.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f, 1f / 60f)]
    [InlineData(0.05f, 0.5f, 0.025f, 0.05f)]
    [InlineData(0.05f, 0f, 0f, 0.05f)]
    [InlineData(0.25f, 1f, 0.1f, 0.1f)]
    [InlineData(0.25f, 2f, 0.2f, 0.1f)]
    public void DeltaTime_is_the_capped_frame_time_times_the_time_scale(float frameTime, float scale, float delta, float unscaled)
    {
        _rig.Host.FrameTime = frameTime;
        var rec = _rig.Make("T").GetComponent<Recorder>()!;
        Time.timeScale = scale;
        _rig.Step(4);

        Assert.All(rec.UpdateDeltas, d => Assert.Equal(delta, d, 1e-6f));
        Assert.Equal(unscaled, Time.unscaledDeltaTime, 1e-6f);
        Assert.Equal(4 * delta, Time.time, 1e-5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Fixed_steps_cover_the_scaled_time_seen_by_FixedUpdate(float scale)
    {
        var rec = _rig.Make("F").GetComponent<Recorder>()!;
        Time.timeScale = scale;
        _rig.Step(120);

        // Each fixed step stands for 0.02 s of game time, whatever the scale.
        Assert.All(rec.FixedDeltas, d => Assert.Equal(World.FixedDeltaTime, d, 1e-6f));
        // 120 frames are 2 s before scaling, so scale 0.5 gives about 50 steps. Up to one step of
        // 0.02 s may still be owed at the end, hence the tolerance of 0.021.
        Assert.Equal(Time.time, rec.FixedDeltas.Sum(), 0.021f);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        bool scaledDone = false, realDone = false;
        _rig.Run(Wait(new WaitForSeconds(0.5f), () => scaledDone = true));
        _rig.Run(Wait(new WaitForSecondsRealtime(0.5f), () => realDone = true));
        Time.timeScale = 0f;

        _rig.Step(60);
        Assert.True(realDone);
        Assert.False(scaledDone);

        Time.timeScale = 1f;
        // The wait is 30 frames long at 1/60 s: after 28 it must not be over, after 31 it must.
        // The 60 frozen frames count for nothing.
        _rig.Step(28);
        Assert.False(scaledDone);
        _rig.Step(3);
        Assert.True(scaledDone);
    }

    [Fact]
    public void A_freeze_holds_game_time_whatever_the_scale_is_set_to_until_each_holder_has_thawed_it()
    {
        // Plain objects serve as holders. Thawing menu leaves the freeze held by another in force,
        // so time still stands at 0 after it.
        object menu = new(), another = new();
        Time.Freeze(menu);
        // An ad's freeze and release meanwhile do not let time run.
        Time.timeScale = 0f;
        Time.timeScale = 1f;
        Time.Freeze(another);
        _rig.Step(30);
        Assert.Equal(0f, Time.time);
        Assert.True(Time.frozen);
        Assert.Equal(30 / 60f, Time.unscaledTime, 1e-4f);

        Time.Thaw(menu);
        _rig.Step(10);
        Assert.Equal(0f, Time.time);

        Time.Thaw(another);
        _rig.Step(10);
        Assert.False(Time.frozen);
        // timeScale was left at 1, so ten frames give 10/60 s; the 40 frozen frames are not made
        // up for.
        Assert.Equal(10 / 60f, Time.time, 1e-5f);
        // Thawed, the scale rules again.
        Time.timeScale = 0f;
        _rig.Step(10);
        Assert.Equal(10 / 60f, Time.time, 1e-5f);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_wait_made_once_and_reused_keeps_its_duration()
    {
        var times = new List<float>();
        _rig.Run(Reuse());
        _rig.Step(200);

        Assert.Equal(5, times.Count);
        // A wait ends on a frame boundary, so a gap may differ from 0.5 s by up to one frame.
        for (int i = 1; i < times.Count; i++) Assert.Equal(0.5f, times[i] - times[i - 1], 1f / 60f + 1e-4f);

        IEnumerator Reuse()
        {
            // One object for four waits: if it counted down its own time, the second yield would
            // return at once.
            var wait = new WaitForSeconds(0.5f);
            times.Add(Time.time);
            for (int i = 0; i < 4; i++)
            {
                yield return wait;
                times.Add(Time.time);
            }
        }
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_its_caller_goes_on()
    {
        var log = new List<string>();
        Hook? owner = null;
        // Outer runs to its first yield inside Run, while owner is still null; it uses owner only
        // after the first Inner has ended, frames later, when the assignment is done.
        owner = _rig.Run(Outer()).Go.GetComponent<Hook>();
        _rig.Step(40);

        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "inner 2", "inner end", "handle 0", "handle 1", "handle end", "outer 1" },
            log.Select(l => l[..l.IndexOf('@')]));
        // The caller goes on in the frame its inner routine ended.
        Assert.Equal(log[^2][(log[^2].IndexOf('@') + 1)..], log[^1][(log[^1].IndexOf('@') + 1)..]);
        Assert.Equal(0, _rig.World.RoutineCount);

        IEnumerator Outer()
        {
            log.Add($"outer 0@{Time.frameCount}");
            yield return Inner("inner", 3);
            yield return owner!.StartCoroutine(Inner("handle", 2));
            log.Add($"outer 1@{Time.frameCount}");
        }

        IEnumerator Inner(string label, int n)
        {
            for (int i = 0; i < n; i++)
            {
                log.Add($"{label} {i}@{Time.frameCount}");
                yield return new WaitForSeconds(0.1f);
            }
            log.Add($"{label} end@{Time.frameCount}");
        }
    }

    [Fact]
    public void StopCoroutine_by_handle_ends_that_routine_and_what_it_waits_on_only()
    {
        int a = 0, b = 0, inner = 0;
        var (go, handleA) = _rig.Run(Count(() => a++));
        var hook = go.GetComponent<Hook>()!;
        hook.StartCoroutine(Count(() => b++));
        var outer = hook.StartCoroutine(Nest());
        _rig.Step(5);

        hook.StopCoroutine(handleA);
        hook.StopCoroutine(outer);
        int aStopped = a, innerStopped = inner;
        _rig.Step(5);

        Assert.Equal(aStopped, a);
        Assert.Equal(innerStopped, inner);
        // One tick at the start and one in each of the 10 frames: b was not stopped with the
        // others.
        Assert.Equal(11, b);
        Assert.True(handleA.IsDone && outer.IsDone);

        IEnumerator Nest()
        {
            yield return Count(() => inner++);
        }
    }

    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    // A routine's state is reused once it has ended: the old handle reads done and stops nothing, not the routine that
    // has its state now; the same holds for a call made later with Invoke.
    [Fact]
    public void A_handle_kept_past_its_routines_end_reads_done_and_stops_nothing()
    {
        int a = 0, b = 0, called = 0;
        var (go, first) = _rig.Run(Twice(() => a++));
        var hook = go.GetComponent<Hook>()!;
        _rig.Step(3);
        Assert.True(first.IsDone);
        Assert.Equal(2, a);

        var second = hook.StartCoroutine(Count(() => b++));
        // 0.05 s is 3 frames, so the call falls due within the 5 stepped below, provided the stale
        // handle has not stopped it.
        hook.Invoke(() => called++, 0.05f);
        hook.StopCoroutine(first);
        _rig.Step(5);
        Assert.False(second.IsDone);
        Assert.Equal(6, b);
        Assert.Equal(1, called);
        hook.StopCoroutine(second);
        _rig.Step();
        Assert.True(second.IsDone);
        Assert.Equal(6, b);

        static IEnumerator Twice(Action tick)
        {
            tick();
            yield return null;
            tick();
        }
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_cannot_start_on_a_destroyed_one()
    {
        int ticks = 0;
        var (go, handle) = _rig.Run(Count(() => ticks++));
        var hook = go.GetComponent<Hook>()!;
        _rig.Step(3);
        EngineObject.Destroy(go);
        _rig.Step();
        int atEnd = ticks;
        _rig.Step(5);

        Assert.Equal(atEnd, ticks);
        Assert.True(handle.IsDone);
        // On a destroyed object the body does not even run to its first yield: the handle comes
        // back done and ticks is unchanged.
        Assert.True(hook.StartCoroutine(Count(() => ticks++)).IsDone);
        Assert.Equal(atEnd, ticks);
    }

    [Fact]
    public void A_routine_yielding_null_resumes_once_per_frame_after_the_updates()
    {
        var frames = new List<int>();
        _rig.Run(Count(() => frames.Add(Time.frameCount)));
        _rig.Step(4);
        // Frame 0 is the tick made by starting the routine, before any step.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, frames);
    }
}
