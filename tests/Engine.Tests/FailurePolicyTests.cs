/*
 * Runs game code that throws at a chosen place and checks what the frame does with the failure.
 * Breaker calls Maybe from its callbacks, its routine, its tween and the work it hands to the
 * world, and Maybe throws in frame 2 where the name matches failIn. Under FailurePolicy.Stop the
 * step must throw GameCodeFailedException, log one error and leave the commit count alone; under
 * the default policy the frames go on and their preferences are kept.
 */
using System.Collections;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>A world told to stop on a failure of game code stops in the frame that failed, before it is stored.</summary>
public sealed class FailurePolicyTests : RigTests
{
    /// <summary>Game code that fails in the one place it is told to, in its second frame.</summary>
    private sealed class Breaker : Behaviour
    {
        public string failIn = "";
        private int _frames;

        private void Maybe(string where)
        {
            // Frame 1 has to pass so that there is a commit count to compare with; a throw in
            // later frames would add more errors to the default run.
            if (where == failIn && Time.frameCount == 2) throw new InvalidOperationException($"broken in {where}");
        }

        protected internal override void Start()
        {
            // Both must still be running in frame 2: the routine yields without end, and the
            // tween's 10 seconds far outlast two frames. SetTarget gives the error the object's
            // name.
            StartCoroutine(Routine());
            Tweens.Float(0f, 1f, 10f, _ => Maybe("tween")).SetTarget(this);
        }

        protected internal override void FixedUpdate() => Maybe("FixedUpdate");

        protected internal override void Update()
        {
            _frames++;
            // What a frame stores goes with the frame: a frame that fails must not reach the store.
            PlayerPrefs.SetInt("frames", _frames);
            Maybe("Update");
            // Posted in frame 1 because the queue gets to it in the next frame; the first step of
            // the test has to succeed.
            if (failIn == "queued" && Time.frameCount == 1)
                World.Current.MainThread.Post(() => throw new InvalidOperationException("broken in queued"));
            if (failIn == "before commit" && Time.frameCount == 2) World.Current.BeforeCommit(() => Maybe("before commit"));
        }

        protected internal override void LateUpdate() => Maybe("LateUpdate");

        private IEnumerator Routine()
        {
            while (true)
            {
                Maybe("routine");
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("Update", "Update of Breaker on 'Breaker' failed")]
    [InlineData("FixedUpdate", "FixedUpdate of Breaker on 'Breaker' failed")]
    [InlineData("LateUpdate", "LateUpdate of Breaker on 'Breaker' failed")]
    [InlineData("routine", "routine of Breaker on 'Breaker' failed")]
    [InlineData("tween", "tween on 'Breaker' failed")]
    [InlineData("queued", "queued callback failed")]
    [InlineData("before commit", "a write before the commit failed")]
    public void A_failure_of_game_code_stops_the_frame_with_one_error_line_and_nothing_of_that_frame_is_committed(string where,
        string says)
    {
        var world = _rig.World;
        world.Failures = FailurePolicy.Stop;
        var store = (MemoryPreferenceStore)world.Prefs;
        new GameObject("Breaker").AddComponent<Breaker>().failIn = where;
        _rig.Step();
        // Taken after the good frame, so an equal count later proves that the failed one committed
        // nothing.
        int committed = store.CommitCount;

        var e = Assert.Throws<GameCodeFailedException>(() => _rig.Step());

        Assert.StartsWith(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal($"broken in {where}", inner.Message);
        var error = Assert.Single(world.Log.Errors);
        Assert.StartsWith(says, error.Text);
        Assert.Equal(committed, store.CommitCount);
    }

    [Fact]
    public void A_failure_inside_a_callback_that_another_callback_caused_is_said_once_and_stops_the_frame()
    {
        _rig.World.Failures = FailurePolicy.Stop;
        var child = new GameObject("Child");
        child.SetActive(false);
        // No call to Maybe passes "never", so this Breaker does not add a failure of its own.
        child.AddComponent<Breaker>().failIn = "never";
        var hook = new GameObject("Parent").AddComponent<Hook>();
        // Waking the child runs its OnEnable inside the parent's Update: a failure there passes through both.
        child.AddComponent<ThrowsOnEnable>();
        hook.OnUpdate = () => child.SetActive(true);

        var e = Assert.Throws<GameCodeFailedException>(() => _rig.Step());

        // The error names the callback that threw, not the parent's Update it passed through on
        // its way out.
        Assert.StartsWith("OnEnable of ThrowsOnEnable on 'Child' failed", e.Message);
        Assert.Single(_rig.World.Log.Errors);
    }

    [Fact]
    public void By_default_a_failure_is_one_error_line_and_the_run_goes_on()
    {
        var breaker = new GameObject("Breaker").AddComponent<Breaker>();
        breaker.failIn = "Update";
        _rig.Step(4);

        Assert.Single(_rig.World.Log.Errors);
        // _frames is stored before Maybe throws, so the failing frame 2 counts as well and four
        // steps give 4.
        Assert.Equal(4, _rig.World.Prefs.GetInt("frames"));
    }

    private sealed class ThrowsOnEnable : Behaviour
    {
        protected internal override void OnEnable() => throw new InvalidOperationException("broken on enable");
    }
}
