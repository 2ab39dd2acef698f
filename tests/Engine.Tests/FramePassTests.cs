using System.Collections;
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>What the frame's passes keep while they walk only the components, routines and tweens they concern.</summary>
public sealed class FramePassTests : RigTests
{
    /// <summary>Throws from the one lifecycle callback it is told to and notes the others it gets.</summary>
    private sealed class Failing : Behaviour
    {
        public string? failIn;
        public readonly List<string> Calls = new();

        private void Run(string kind)
        {
            if (kind == failIn) throw new InvalidOperationException("broken " + kind);
            Calls.Add(kind);
        }

        protected internal override void Awake() => Run("Awake");
        protected internal override void OnEnable() => Run("OnEnable");
        protected internal override void Start() => Run("Start");
        protected internal override void OnDisable() => Run("OnDisable");
        protected internal override void OnDestroy() => Run("OnDestroy");
    }

    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 2)]
    [InlineData("Start", 1)]
    [InlineData("OnDisable", 2)]
    [InlineData("OnDestroy", 1)]
    public void A_failing_lifecycle_callback_is_logged_by_name_and_everything_else_goes_on(string callback, int failures)
    {
        var go = new GameObject("Crank");
        go.SetActive(false);
        var crank = go.AddComponent<Failing>();
        crank.failIn = callback;
        go.SetActive(true);
        _rig.Make("Neighbour");
        _rig.Step();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        _rig.Step();

        var errors = _rig.World.Log.Errors.ToList();
        Assert.Equal(failures, errors.Count);
        Assert.All(errors, e => Assert.StartsWith($"{callback} of Failing on 'Crank' failed: InvalidOperationException: broken {callback}", e.Text));
        var expected = new List<string> { "Awake", "OnEnable", "Start", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" };
        expected.RemoveAll(c => c == callback);
        Assert.Equal(expected, crank.Calls);
        Assert.Equal(new[] { "Update:Neighbour", "Update:Neighbour" }, _rig.Log.Only("Update"));
    }

    [Fact]
    public void Starts_and_updates_follow_creation_order_even_for_an_object_activated_after_a_later_one()
    {
        var first = _rig.Make("First");
        first.SetActive(false);
        _rig.Make("Second");
        _rig.Step();
        first.SetActive(true);
        _rig.Make("Third");
        _rig.Step();

        Assert.Equal(new[]
        {
            "Start:First", "Start:Third", "Update:First", "Update:Second", "Update:Third",
            "LateUpdate:First", "LateUpdate:Second", "LateUpdate:Third",
        }, _rig.Log.InFrame(2));
    }

    [Fact]
    public void A_routine_that_stops_an_older_one_ends_it_and_one_it_starts_goes_on_from_the_next_frame()
    {
        var log = new List<string>();
        var (victim, _) = _rig.Run(Loop("Victim", log), "Victim");
        IEnumerator Stopper()
        {
            yield return null;
            log.Add("Stopper");
            var hook = victim.GetComponent<Hook>()!;
            hook.StopAllCoroutines();
            hook.StartCoroutine(Loop("Fresh", log));
        }
        var (_, stopper) = _rig.Run(Stopper(), "Stopper");
        _rig.Step();
        Assert.Equal(new[] { "Victim 0", "Victim 1", "Stopper", "Fresh 0" }, log);

        log.Clear();
        _rig.Step(2);
        Assert.True(stopper.IsDone);
        Assert.Equal(new[] { "Fresh 1", "Fresh 2" }, log);
        Assert.Equal(1, _rig.World.RoutineCount);
    }

    [Fact]
    public void A_routine_stopped_by_an_older_one_in_the_same_resume_does_not_run_again()
    {
        var log = new List<string>();
        Coroutine? later = null;
        GameObject? laterGo = null;
        IEnumerator Earlier()
        {
            yield return null;
            log.Add("Earlier");
            laterGo!.GetComponent<Hook>()!.StopCoroutine(later);
        }
        _rig.Run(Earlier(), "Earlier");
        (laterGo, later) = _rig.Run(Loop("Later", log), "Later");
        _rig.Step(3);

        Assert.Equal(new[] { "Later 0", "Earlier" }, log);
        Assert.True(later.IsDone);
        Assert.Equal(0, _rig.World.RoutineCount);
    }

    [Fact]
    public void A_kill_that_completes_spares_the_tweens_its_completions_start_on_the_same_target()
    {
        var go = new GameObject("Box");
        var t = go.transform;
        t.TweenMove(new Vector3(1f, 0f, 0f), 1f).OnComplete(() => t.TweenMove(new Vector3(1f, 0f, 5f), 1f).SetEase(Ease.Linear));
        _rig.Step(3);

        Assert.Equal(1, t.KillTweens(complete: true));
        Assert.True(Tweens.IsTweening(t));
        _rig.Step(30);
        Rig.Near(new Vector3(1f, 0f, 2.5f), t.position, 1e-3f);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_tagged_one_in_creation_order_or_else_the_first_live_camera()
    {
        var plain = new GameObject("Plain").AddComponent<Camera>();
        var tagged = new GameObject("Tagged") { tag = "MainCamera" }.AddComponent<Camera>();
        var spare = new GameObject("Spare") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);

        tagged.enabled = false;
        Assert.Same(spare, Camera.main);
        spare.gameObject.tag = "Untagged";
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        Assert.Same(tagged, Camera.main);

        EngineObject.Destroy(tagged.gameObject);
        EngineObject.Destroy(plain);
        _rig.Step();
        Assert.Same(spare, Camera.main);
        EngineObject.Destroy(spare.gameObject);
        _rig.Step();
        Assert.Null(Camera.main);
    }

    private static IEnumerator Loop(string label, List<string> log)
    {
        for (int i = 0; ; i++)
        {
            log.Add($"{label} {i}");
            yield return null;
        }
    }
}
