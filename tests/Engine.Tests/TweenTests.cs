/*
 * Checks tweens by stepping frames of 1/16 s and comparing the value reached with one worked out
 * by hand. A transform's tween starts from where the transform stands, is set up through chained
 * calls such as SetEase or OnComplete, and advances with _rig.Step; it ends by reaching its
 * duration, by a kill, or with its target. Where no ease is set OutQuad applies, so half the time
 * gives 0.75 of the way. Several tests set Ease.Linear to make progress equal elapsed time over
 * duration.
 */
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

// 1/16 s frames keep elapsed times exact, so progress lands on the values named below.
public sealed class TweenTests() : RigTests(Frame)
{
    private const float Frame = 1f / 16f;

    private static readonly Vector3 From = new(0, 1, 0), To = new(4, 3, 8);

    /// <summary>
    /// With x the part of the current arc done, the height is 2 · 4x(1 - x): frame 4 of 16 gives x
    /// = 0.25 and 1.5 for one jump, but x = 0.5 and the full 2 for two jumps.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 2f)]      // halfway: the full jump height above the straight path
    [InlineData(1, 4, 1.5f)]    // a quarter: 3/4 of it
    [InlineData(2, 4, 2f)]      // top of the first of two jumps
    [InlineData(2, 8, 0f)]      // landing between two jumps
    [InlineData(2, 12, 2f)]
    public void A_jump_rises_its_power_above_the_straight_path_at_the_top_of_each_arc(int jumps, int frames, float height)
    {
        var go = new GameObject("Jumper");
        go.transform.position = From;
        go.transform.TweenJump(To, 2f, jumps, 1f).SetEase(Ease.Linear);
        _rig.Step(frames);

        float p = frames * Frame;
        Rig.Near(Vector3.Lerp(From, To, p) + new Vector3(0, height, 0), go.transform.position);
    }

    [Fact]
    public void A_jump_ends_exactly_at_its_target_and_completes_once()
    {
        var parent = new GameObject("Deck");
        // The parent is moved and turned, so a local jump that aimed at the world position would
        // miss localPosition.
        parent.transform.position = new Vector3(0.3f, 0.7f, -1.1f);
        parent.transform.rotation = Mathf.Euler(0, 33, 0);
        var world = new GameObject("World");
        var local = new GameObject("Local", parent.transform);
        var target = new Vector3(1.3f, 0.1f, 2.7f);
        int worldDone = 0, localDone = 0;
        world.transform.TweenJump(target, 1.5f, 1, 0.7f).OnComplete(() => worldDone++);
        local.transform.TweenLocalJump(target, 1.5f, 3, 0.7f).OnComplete(() => localDone++);

        _rig.Step(4);
        Assert.True(world.transform.position.Y > 1f);
        _rig.Step(20);

        // Compared without tolerance: the last step must land on the target itself, with no
        // rounding error left from the path. 0.7 s ends on the 12th frame, well within the 24
        // stepped.
        Assert.Equal(target, world.transform.position);
        Assert.Equal(target, local.transform.localPosition);
        Assert.Equal((1, 1), (worldDone, localDone));
        Assert.Equal(0, _rig.World.Tweens.Count);
    }

    /// <summary>
    /// OutQuad is 1 - (1 - p)²: at frame 4 of 16, p = 0.25 and 1 - 0.5625 = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(4, 0.4375f)]
    [InlineData(8, 0.75f)]
    [InlineData(12, 0.9375f)]
    [InlineData(16, 1f)]
    public void The_default_ease_is_out_quad(int frames, float expected)
    {
        float value = -1f;
        var tw = Tweens.Float(0f, 1f, 1f, v => value = v);
        _rig.Step(frames);
        Assert.Equal(expected, value, 1e-6f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
    }

    [Fact]
    public void A_handle_kept_past_its_tween_reads_as_ended_and_leaves_the_tween_that_reuses_its_state_alone()
    {
        var go = new GameObject("Box");
        var done = go.transform.TweenMove(new Vector3(1, 0, 0), 0.25f);
        var killed = go.transform.TweenScale(2f, 1f);
        killed.Kill();
        // The move lasts 4 frames and has completed; the scale was killed at once and never
        // completes. The two handles must go on telling these ends apart.
        _rig.Step(5);
        Assert.True(done.IsComplete);

        // The ended tweens' states serve these two.
        var mover = go.transform.TweenLocalMove(new Vector3(0, 0, 4), 1f).SetEase(Ease.Linear);
        int completed = 0;
        var other = Tweens.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() => completed++);
        done.Kill(complete: true);
        // Neither the settings nor the kill may reach a newer tween: InBounce would show in
        // mover.Ease, and a completing kill would put mover at its target.
        killed.SetEase(Ease.InBounce).SetDelay(5f).Kill(complete: true);
        _rig.Step(8);

        Assert.False(done.IsActive);
        Assert.True(done.IsComplete);
        Assert.False(killed.IsActive);
        Assert.False(killed.IsComplete);
        Assert.Equal((true, Ease.Linear), (mover.IsActive, mover.Ease));
        // Halfway from where the first move left it: neither stale kill finished it.
        Rig.Near(new Vector3(0.5f, 0, 2), go.transform.localPosition);
        Assert.Equal((1, true), (completed, other.IsComplete));
    }

    [Fact]
    public void A_completion_given_its_state_is_called_with_it_after_the_plain_ones()
    {
        var go = new GameObject("Box");
        var calls = new List<string>();
        // The static lambdas get the list as an argument, so they capture nothing. The plain
        // completion runs first even though it is added second; those with state follow in the
        // order they were added.
        go.transform.TweenMove(Vector3.One, 0.25f)
            .OnComplete(static c => c.Add("first"), calls)
            .OnComplete(() => calls.Add("plain"))
            .OnComplete(static c => c.Add("second"), calls);
        _rig.Step(3);
        Assert.Empty(calls);
        _rig.Step();
        Assert.Equal(["plain", "first", "second"], calls);
    }

    [Fact]
    public void Kill_by_id_stops_where_it_is_without_completing_and_spares_other_tweens()
    {
        float pulse = 0f, other = 0f;
        bool pulseDone = false;
        Tweens.Float(0f, 1f, 1f, v => pulse = v).SetId("pulse").OnComplete(() => pulseDone = true);
        Tweens.Float(0f, 1f, 1f, v => other = v).SetId("other");
        var go = new GameObject("Box");
        go.transform.TweenMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear).SetId(7);
        _rig.Step(8);

        Assert.Equal(1, Tweens.Kill("pulse"));
        Assert.Equal(1, Tweens.Kill(7));
        _rig.Step(16);

        // Stopped at frame 8, half the time: OutQuad has reached 0.75, while the linear move to 8
        // stands at 4. The 16 frames after the kill change neither.
        Assert.Equal(0.75f, pulse, 1e-6f);
        Assert.False(pulseDone);
        Assert.Equal(new Vector3(4, 0, 0), go.transform.position);
        Assert.Equal(1f, other);
        Assert.False(Tweens.IsTweening("pulse"));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_the_completion_once()
    {
        var go = new GameObject("Box");
        int done = 0;
        go.transform.TweenScale(3f, 1f).OnComplete(() => done++);
        _rig.Step(4);

        Assert.Equal(1, Tweens.Kill(go.transform, complete: true));
        Assert.Equal(new Vector3(3f), go.transform.localScale);
        Assert.Equal(1, done);
        _rig.Step(20);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.Kill(go.transform, complete: true));
    }

    [Fact]
    public void Kill_by_target_ends_every_tween_of_that_transform_only()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.transform.TweenMove(new Vector3(1, 0, 0), 1f);
        a.transform.TweenRotate(new Vector3(0, 90, 0), 1f);
        b.transform.TweenMove(new Vector3(1, 0, 0), 1f);
        _rig.Step(2);

        Assert.Equal(2, a.transform.KillTweens());
        Assert.False(Tweens.IsTweening(a.transform));
        Assert.True(Tweens.IsTweening(b.transform));
    }

    [Fact]
    public void A_tween_ends_with_its_target_without_completing()
    {
        var go = new GameObject("Box");
        var hook = go.AddComponent<Hook>();
        bool moveDone = false, valueDone = false;
        float value = 0f;
        go.transform.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => moveDone = true);
        // One tween belongs to the transform and one to a component; destroying the game object
        // must end both.
        Tweens.Float(0f, 1f, 1f, v => value = v).SetTarget(hook).OnComplete(() => valueDone = true);
        _rig.Step(4);

        EngineObject.Destroy(go);
        _rig.Step();
        float atEnd = value;
        _rig.Step(20);

        Assert.False(moveDone || valueDone);
        Assert.Equal(atEnd, value);
        Assert.Equal(0, _rig.World.Tweens.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        // Starting at -1 shows that the setter is called with the start value 0 even while time
        // stands still.
        float scaled = -1f, unscaled = -1f;
        bool unscaledDone = false;
        Tweens.Float(0f, 1f, 0.5f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0f, 1f, 0.5f, v => unscaled = v).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => unscaledDone = true);
        Time.timeScale = 0f;
        _rig.Step(4);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 1e-6f);
        _rig.Step(4);
        Assert.True(unscaledDone);
        Assert.Equal(0f, scaled);

        Time.timeScale = 1f;
        _rig.Step(4);
        Assert.Equal(0.5f, scaled, 1e-6f);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("local move")]
    [InlineData("jump")]
    [InlineData("scale")]
    [InlineData("rotate")]
    [InlineData("float")]
    public void A_speed_based_tween_takes_its_distance_over_its_speed(string kind)
    {
        // Every case covers a distance of 6 (degrees for the turn: 90 at 45°/s) at 3 a second: 2 s.
        var t = new GameObject("Box").transform;
        float value = 0f;
        Tween tw = kind switch
        {
            "move" => t.TweenMove(new Vector3(6, 0, 0), 3f),
            "local move" => t.TweenLocalMove(new Vector3(0, 0, -6), 3f),
            "jump" => t.TweenJump(new Vector3(0, 6, 0), 1f, 2, 3f),
            "scale" => t.TweenScale(new Vector3(7, 1, 1), 3f),
            "rotate" => t.TweenRotate(new Vector3(0, 90, 0), 45f),
            "float" => Tweens.Float(10f, 4f, 3f, v => value = v),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Makes the last argument a speed instead of a duration, measured against the distance
        // from where the target stands. For the jump only the straight path counts, not its two
        // arcs; the float's way from 10 down to 4 counts as 6.
        tw.SetSpeedBased();

        Assert.Equal(2f, tw.Duration, 1e-4f);
        // 2 s are 32 frames: still active after 31, complete on the next.
        _rig.Step(31);
        Assert.True(tw.IsActive);
        _rig.Step();
        Assert.True(tw.IsComplete);
    }

    /// <summary>
    /// Built from the enum, so a new Ease member is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_the_start_and_ends_at_the_end(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 1e-5f);
        // Progress past 1 is held at the end: 3 gives just what 1 gives.
        Assert.Equal(Easing.Apply(ease, 1f), Easing.Apply(ease, 3f));
    }
}
