/*
 * Checks which components, coroutines, tweens and cameras the world reaches in a frame, and in
 * what order, while they are switched, moved or destroyed. Most tests build objects through the
 * shared rig, change them between steps or from a Hook's update, step the world and compare the
 * event log or the world's lists with what is expected. Failing and Poser are behaviours that note
 * their own calls, and Loop is an endless routine that logs each resume. Order of creation matters
 * throughout, because the expected lists follow it.
 */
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
            // Throws before noting the call, so a failing callback is missing from Calls and the
            // test can strike its name from the expected list.
            if (kind == failIn) throw new InvalidOperationException("broken " + kind);
            Calls.Add(kind);
        }

        protected internal override void Awake() => Run("Awake");
        protected internal override void OnEnable() => Run("OnEnable");
        protected internal override void Start() => Run("Start");
        protected internal override void OnDisable() => Run("OnDisable");
        protected internal override void OnDestroy() => Run("OnDestroy");
    }

    /// <summary>
    /// The number is how often the callback runs in the test. The object is activated twice, so
    /// OnEnable fails twice; it is deactivated once and then destroyed while active, so OnDisable
    /// fails twice too. Awake, Start and OnDestroy come once each.
    /// </summary>
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 2)]
    [InlineData("Start", 1)]
    [InlineData("OnDisable", 2)]
    [InlineData("OnDestroy", 1)]
    public void A_failing_lifecycle_callback_is_logged_by_name_and_everything_else_goes_on(string callback, int failures)
    {
        var go = new GameObject("Crank");
        // Kept inactive while the component is added, so Awake waits until failIn is set;
        // otherwise the "Awake" case would have nothing to fail.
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
        Assert.All(errors,
            e => Assert.StartsWith($"{callback} of Failing on 'Crank' failed: InvalidOperationException: broken {callback}", e.Text));
        // Start is not repeated by the second activation, and the destruction of an active object
        // brings OnDisable before OnDestroy.
        var expected = new List<string> { "Awake", "OnEnable", "Start", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" };
        expected.RemoveAll(c => c == callback);
        Assert.Equal(expected, crank.Calls);
        // One update for each of the two steps: the neighbour misses no frame because of the other
        // object's failure.
        Assert.Equal(new[] { "Update:Neighbour", "Update:Neighbour" }, _rig.Log.Only("Update"));
    }

    /// <summary>
    /// First is switched off before it could start, so its Start falls in frame 2 together with
    /// Third's. Second started in frame 1 and is only updated. The expected list also shows the
    /// passes apart: starts, then updates, then late updates.
    /// </summary>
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

    [Theory]
    [InlineData("disable", false)]
    [InlineData("enable", true)]
    [InlineData("deactivate", false)]
    [InlineData("activate", true)]
    [InlineData("deactivate parent", false)]
    [InlineData("activate parent", true)]
    public void A_component_switched_by_an_earlier_update_is_called_from_that_moment_by_the_state_it_was_left_in(
        string change, bool called)
    {
        // Made before Target, so its update comes earlier in the same pass and the switch happens
        // before Target's turn.
        var hook = new GameObject("Hook").AddComponent<Hook>();
        var parent = new GameObject("Parent");
        var target = _rig.Make("Target", parent);
        var recorder = target.GetComponent<Recorder>()!;
        _rig.Make("After");
        _rig.Step();
        // The state before the switch, held for a few quiet frames so the passes have settled on it.
        if (called) Switch(recorder, parent, change, on: false);
        _rig.Log.Clear();
        _rig.Step(3);
        // Confirms the starting state: a target about to be switched on had no calls in three
        // frames, one about to be switched off had three.
        Assert.Equal(called ? 0 : 3, _rig.Log.All.Count(w => w == "Update:Target"));

        // The switch now happens in the middle of the update pass. Target must already follow its
        // new state in this pass and in the late updates after it.
        hook.OnUpdate = () => Switch(recorder, parent, change, on: called);
        _rig.Step();
        var frame = _rig.Log.InFrame(_rig.World.FrameCount);
        Assert.Equal(called, frame.Contains("Update:Target"));
        Assert.Equal(called, frame.Contains("LateUpdate:Target"));
        // The components after it are called once each, whatever the pass went through to decide.
        Assert.Single(frame, "Update:After");
        Assert.Single(frame, "LateUpdate:After");

        // A further frame shows that the new state lasts and was not just a decision of the pass
        // in which it changed.
        _rig.Step();
        frame = _rig.Log.InFrame(_rig.World.FrameCount);
        Assert.Equal(called, frame.Contains("Update:Target"));
        Assert.Single(frame, "Update:After");

        // The three ways reach the same end by different flags: the component's own, its object's,
        // or that of the parent, which leaves the target's own flags untouched.
        static void Switch(Recorder recorder, GameObject parent, string change, bool on)
        {
            switch (change)
            {
                case "disable" or "enable": recorder.enabled = on; break;
                case "deactivate" or "activate": recorder.gameObject.SetActive(on); break;
                default: parent.SetActive(on); break;
            }
        }
    }

    /// <summary>Only poses: notes its calls as a recorder does, and whether each late update was a catch-up.</summary>
    private sealed class Poser : PresentationBehaviour
    {
        public readonly List<bool> CatchUps = new();
        /// <summary>
        /// Writes to the same log in the same "kind:name" form as the recorders, so posers and
        /// plain scripts can be compared in one ordered list.
        /// </summary>
        private void Note(string kind) => World.Current.Services.Get<EventLog>().Add($"{kind}:{name}");

        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void LateUpdate()
        {
            CatchUps.Add(CatchingUp);
            Note("LateUpdate");
        }
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Makes random changes between frames and compares the calls with a rule worked out afresh
    /// from the flags of each live component. The seed fixes the sequence, so a failing case can be
    /// run again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Whatever_changes_between_frames_the_passes_call_exactly_the_components_the_plain_rule_names(int seed)
    {
        var random = new System.Random(seed);
        var live = new List<Component>();
        var started = new HashSet<string>();
        int made = 0;
        void Add()
        {
            // About half of the new objects go under an existing one, so closing, moving or
            // destroying an object often affects others below it.
            var parent = live.Count > 0 && random.Next(2) == 0 ? live[random.Next(live.Count)].transform : null;
            var go = new GameObject($"O{made++}", parent);
            if (random.Next(4) == 0) go.SetActive(false);
            live.Add(random.Next(3) == 0 ? go.AddComponent<Poser>() : go.AddComponent<Recorder>());
        }
        for (int i = 0; i < 16; i++) Add();

        for (int step = 0; step < 300; step++)
        {
            var c = live[random.Next(live.Count)];
            switch (random.Next(7))
            {
                case 0: c.enabled = !c.enabled; break;
                case 1: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                case 2:
                    var parent = random.Next(3) == 0 ? null : live[random.Next(live.Count)].transform;
                    bool loop = false;
                    // Walks up from the new parent, starting with that parent itself. Meeting the
                    // chosen object means the move would put it below itself, so the move is
                    // skipped.
                    for (var p = parent; p is not null; p = p.parent) loop |= p == c.transform;
                    if (!loop) c.transform.SetParent(parent);
                    break;
                // Keeps a small population from being destroyed further; with four or fewer left
                // the draw falls to the default case and the frame passes without a change.
                case 3 when live.Count > 4:
                    _rig.World.DestroyImmediate(c.gameObject);
                    break;
                case 4: Add(); break;
                case 5: _rig.World.Drawn = !_rig.World.Drawn; break;
                default: break;
            }
            // One destruction can take children along, so the list is swept for whatever is gone.
            // The sweep keeps the order, and new objects are appended, so live stays in creation
            // order.
            live.RemoveAll(x => x == null);

            _rig.Log.Clear();
            _rig.Step();
            // Starts are taken from the log rather than predicted. Names stay in the set after an
            // object dies, which does no harm because the counter never gives a name twice.
            started.UnionWith(_rig.Log.Only("Start").Select(w => w["Start:".Length..]));
            var updated = _rig.Log.Only("Update").Select(w => w["Update:".Length..]).ToList();
            var late = _rig.Log.Only("LateUpdate").Select(w => w["LateUpdate:".Length..]).ToList();
            // The plain rule: started, enabled, active through its parents, and either drawn or
            // not a poser. Both passes must match it in order as well as in content.
            var expected = live
                .Where(x => started.Contains(x.name) && x.enabled && x.gameObject.activeInHierarchy && (_rig.World.Drawn || x is not Poser))
                .Select(x => x.name).ToList();
            Assert.Equal(expected, updated);
            Assert.Equal(expected, late);
        }
    }

    [Fact]
    public void While_nothing_draws_the_world_a_script_that_only_poses_is_left_out_of_the_passes_and_catches_up_once_after()
    {
        _rig.Log.WithFixed = true;
        var poser = new GameObject("Poser").AddComponent<Poser>();
        _rig.Make("Plain");
        _rig.Step();

        _rig.World.Drawn = false;
        // Made while nothing is drawn, to show that its Start still comes although its updates
        // wait.
        var late = new GameObject("Late").AddComponent<Poser>();
        _rig.Log.Clear();
        _rig.Step(3);
        // The plain script goes on; the posers start and end as any script does, but are not called in any pass.
        Assert.Equal(new[] { "Update:Plain", "Update:Plain", "Update:Plain" }, _rig.Log.Only("Update"));
        Assert.Contains("FixedUpdate:Plain", _rig.Log.All);
        Assert.Equal(new[] { "Start:Late" }, _rig.Log.All.Where(w => !w.EndsWith(":Plain")));

        _rig.World.Drawn = true;
        _rig.Step(2);
        // The poser has one ordinary late update before the pause, one catch-up for the three
        // frames it missed, and then an ordinary one again. Late had no update before the pause,
        // so its first is the catch-up.
        Assert.Equal(new[] { false, true, false }, poser.CatchUps);
        Assert.Equal(new[] { true, false }, late.CatchUps);
        Assert.Contains("FixedUpdate:Poser", _rig.Log.All);
    }

    /// <summary>
    /// A routine runs to its first yield when it is started, so "Victim 0" is logged before the
    /// step. In the step Victim, the older, resumes first, then Stopper ends it and starts Fresh,
    /// which logs 0 at once but is not resumed again in that frame.
    /// </summary>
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
        // Victim was stopped and Stopper ran to its end, so Fresh is the one routine left.
        Assert.Equal(1, _rig.World.RoutineCount);
    }

    /// <summary>
    /// The reverse order of age: the older routine stops the younger before its turn. Later has
    /// logged 0 from its start and must not reach 1, even though it was due in the same frame.
    /// </summary>
    [Fact]
    public void A_routine_stopped_by_an_older_one_in_the_same_resume_does_not_run_again()
    {
        var log = new List<string>();
        Coroutine? later = null;
        GameObject? laterGo = null;
        IEnumerator Earlier()
        {
            // This yield lets the test fill later and laterGo first; they are still null when
            // Earlier is started.
            yield return null;
            log.Add("Earlier");
            laterGo!.GetComponent<Hook>()!.StopCoroutine(later);
        }
        _rig.Run(Earlier(), "Earlier");
        (laterGo, later) = _rig.Run(Loop("Later", log), "Later");
        _rig.Step(3);

        Assert.Equal(new[] { "Later 0", "Earlier" }, log);
        Assert.True(later!.Value.IsDone);
        Assert.Equal(0, _rig.World.RoutineCount);
    }

    /// <summary>
    /// Completing the first move runs its callback, which starts a second move on the same
    /// transform while the kill is still at work. The kill must count and end the first alone.
    /// </summary>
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
        // Thirty steps are half a second, half of the new one-second move. With linear easing z is
        // then halfway from 0 to 5, which is 2.5.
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
        // Losing the tag does not take the camera out of the running: it becomes an ordinary one,
        // and Plain wins because it was made earlier.
        spare.gameObject.tag = "Untagged";
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        Assert.Same(tagged, Camera.main);

        EngineObject.Destroy(tagged.gameObject);
        EngineObject.Destroy(plain);
        _rig.Step();
        // Spare is untagged by now, but with the tagged camera and the older plain one gone it is
        // the first live camera left.
        Assert.Same(spare, Camera.main);
        EngineObject.Destroy(spare.gameObject);
        _rig.Step();
        Assert.Null(Camera.main);
    }

    [Fact]
    public void The_main_camera_follows_cameras_made_later_and_objects_closed_opened_or_moved_above_them()
    {
        var plain = new GameObject("Plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var rig = new GameObject("Rig");
        var inner = new GameObject("Inner", rig.transform) { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(inner, Camera.main);

        rig.SetActive(false);
        Assert.Same(plain, Camera.main);
        rig.SetActive(true);
        Assert.Same(inner, Camera.main);

        var closed = new GameObject("Closed");
        closed.SetActive(false);
        // Moving the camera under a closed object makes it inactive without touching its own
        // flags, so the choice has to follow the parent chain as well.
        inner.transform.SetParent(closed.transform);
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        inner.transform.SetParent(null);
        Assert.Same(inner, Camera.main);
    }

    [Fact]
    public void The_world_keeps_every_live_shape_and_canvas_in_creation_order_for_the_renderer()
    {
        var hull = new GameObject("Hull").AddComponent<ShapeRenderer>();
        var hud = new GameObject("Hud").AddComponent<Canvas>();
        // Shapes and canvases made between these two calls must be listed in the same creation
        // order as those made outside them.
        _rig.World.BeginConstruction();
        var mast = new GameObject("Mast", hull.transform).AddComponent<ShapeRenderer>();
        var label = new GameObject("Label", mast.transform).AddComponent<Canvas>();
        _rig.World.EndConstruction();
        var flag = mast.gameObject.AddComponent<ShapeRenderer>();
        Assert.Equal(new[] { hull, mast, flag }, _rig.World.ShapeRenderers);
        Assert.Equal(new[] { hud, label }, _rig.World.Canvases);

        // A component destroyed alone leaves its object; an object takes its children's with it.
        EngineObject.Destroy(flag);
        EngineObject.Destroy(hud.gameObject);
        _rig.Step();
        Assert.Equal(new[] { hull, mast }, _rig.World.ShapeRenderers);
        Assert.Equal(new[] { label }, _rig.World.Canvases);
        // Label sits below Mast, so its canvas goes too, and the canvas list ends up empty.
        EngineObject.Destroy(mast.gameObject);
        _rig.Step();
        Assert.Equal(new[] { hull }, _rig.World.ShapeRenderers);
        Assert.Empty(_rig.World.Canvases);
    }

    [Fact]
    public void A_few_destroyed_among_many_are_gone_from_every_list_the_world_shows_at_once()
    {
        // Many live ones, so the few destroyed make up far less than any share a sweep might wait for.
        var shapes = new List<ShapeRenderer>();
        for (int i = 0; i < 40; i++) shapes.Add(_rig.Make($"S{i}").AddComponent<ShapeRenderer>());
        _rig.Step();
        int objects = _rig.World.Objects.Count, components = _rig.World.ComponentCount;

        EngineObject.Destroy(shapes[10].gameObject);
        EngineObject.Destroy(shapes[20]);
        _rig.Step();
        var live = shapes.Where((_, i) => i is not 10 and not 20).ToList();
        Assert.Equal(live, _rig.World.ShapeRenderers);
        Assert.Equal(objects - 1, _rig.World.Objects.Count);
        Assert.DoesNotContain(_rig.World.Objects, o => o.IsDestroyed);
        // The object took its recorder and its shape; the lone shape went by itself.
        Assert.Equal(components - 3, _rig.World.ComponentCount);
        Assert.DoesNotContain(_rig.World.Components, c => c.IsDestroyed);
        Assert.Equal(live, EngineObject.FindObjectsOfType<ShapeRenderer>());
        // Destroying the shape of object 20 leaves that object and its recorder alive, so 40
        // recorders lose just the one of object 10.
        Assert.Equal(39, EngineObject.FindObjectsOfType<Recorder>().Count);
    }

    [Fact]
    public void Objects_destroyed_together_leave_the_surviving_children_and_roots_in_their_order()
    {
        _rig.World.BuildScenes.Add(new SceneRecipe("Empty", () => { }));
        // Gives the world an active scene, whose list of roots the test reads below.
        _rig.Host.LoadScene(0);
        var deck = new GameObject("Deck");
        var crates = Enumerable.Range(0, 12).Select(i => new GameObject($"Crate {i}", deck.transform)).ToList();
        var piles = Enumerable.Range(0, 12).Select(i => new GameObject($"Pile {i}")).ToList();
        // Out of order, twice, and one with its parent asked for too.
        foreach (int i in new[] { 9, 1, 4, 4, 11 }) EngineObject.Destroy(crates[i]);
        // Asking for a transform's destruction takes its whole object, as the missing piles 0, 3
        // and 7 show.
        foreach (int i in new[] { 0, 7, 3, 7 }) EngineObject.Destroy(piles[i].transform);
        var sack = new GameObject("Sack", crates[5].transform);
        EngineObject.Destroy(sack);
        EngineObject.Destroy(crates[5]);
        _rig.Step();

        var keptCrates = new[] { 0, 2, 3, 6, 7, 8, 10 }.Select(i => $"Crate {i}");
        Assert.Equal(keptCrates, deck.transform.Children.Select(c => c.gameObject.name));
        Assert.All(crates.Where((_, i) => i is 1 or 4 or 5 or 9 or 11), c => Assert.True(c.IsDestroyed && c.transform.parent is null));
        Assert.True(sack == null);
        var keptPiles = new[] { 1, 2, 4, 5, 6, 8, 9, 10, 11 }.Select(i => $"Pile {i}");
        Assert.Equal(keptPiles.Prepend("Deck"), _rig.World.ActiveScene!.GetRootGameObjects().Select(g => g.name));

        // Taken off the deck and put back, a crate goes last; a pile put on the deck is no longer a root.
        crates[2].transform.SetParent(null);
        crates[2].transform.SetParent(deck.transform);
        piles[1].transform.SetParent(deck.transform);
        Assert.Equal(new[] { "Crate 0", "Crate 3", "Crate 6", "Crate 7", "Crate 8", "Crate 10", "Crate 2", "Pile 1" },
            deck.transform.Children.Select(c => c.gameObject.name));
        // Crate 2 was a root for a moment but went back under the deck, so Pile 1 is the one
        // change among the roots.
        Assert.Equal(keptPiles.Skip(1).Prepend("Deck"), _rig.World.ActiveScene!.GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void A_kill_ends_the_tweens_that_target_an_object_and_those_that_carry_it_as_id_in_creation_order()
    {
        var box = new GameObject("Box").transform;
        var other = new GameObject("Other").transform;
        var done = new List<string>();
        box.TweenMove(Vector3.One, 1f).OnComplete(() => done.Add("move"));
        Tweens.Float(0f, 1f, 1f, _ => { }).SetId(box).OnComplete(() => done.Add("by id"));
        // Its target is set after it was made, and it also carries the box as its id: it ends once.
        Tweens.Float(0f, 1f, 1f, _ => { }).SetTarget(box).SetId(box).OnComplete(() => done.Add("both"));
        // Made first, its target moved onto the box later: it still ends first.
        other.TweenScale(2f, 1f).OnComplete(() => done.Add("retargeted"));
        // This kill does not complete the tween, so "retargeted" never reaches the list. The tween
        // made next on the same transform is moved onto the box and ends as "late", in its own
        // place by creation.
        _rig.World.Tweens.Kill(other);
        other.TweenScale(3f, 1f).SetTarget(box).OnComplete(() => done.Add("late"));
        box.TweenRotate(Vector3.UnitY * 90f, 1f).SetId("spin").OnComplete(() => done.Add("spin"));
        _rig.Step(3);

        // Five tweens are found by target or by id: "move", "both", "late" and "spin" target the
        // box, and "by id" just carries it. "both" matches twice but is counted and completed
        // once.
        Assert.Equal(5, box.KillTweens(complete: true));
        Assert.Equal(new[] { "move", "by id", "both", "late", "spin" }, done);
        Assert.False(Tweens.IsTweening(box));
        Assert.False(Tweens.IsTweening("spin"));
        Assert.Equal(0, _rig.World.Tweens.Count);
    }

    [Fact]
    public void Many_tweens_of_one_target_that_end_together_leave_it_free_for_new_ones()
    {
        var panel = new GameObject("Panel").transform;
        for (int i = 0; i < 1000; i++) panel.TweenScale(1.1f, 0.1f).SetId("pulse");
        // Ten steps last about 0.17 seconds, past the 0.1 second length, so the thousand tweens
        // end within this call.
        _rig.Step(10);
        Assert.Equal(0, _rig.World.Tweens.Count);
        Assert.False(Tweens.IsTweening(panel));
        Assert.Equal(0, Tweens.Kill("pulse"));

        // A new tween must be found by the same target and the same id after the earlier ones have
        // gone, and killed by id exactly once.
        panel.TweenScale(2f, 1f).SetId("pulse");
        Assert.True(Tweens.IsTweening(panel));
        Assert.Equal(1, Tweens.Kill("pulse"));
        EngineObject.Destroy(panel.gameObject);
        _rig.Step();
        Assert.Equal(0, _rig.World.Tweens.Count);
    }

    /// <summary>
    /// Each write notes the frame, the commit count and whether the doomed object is still there.
    /// That fixes its place: after the frame's destroys, before its commit. A write asked for by
    /// another write still belongs to the same frame.
    /// </summary>
    [Fact]
    public void A_write_asked_for_in_a_frame_runs_once_after_its_destroys_and_before_its_commit()
    {
        var store = (MemoryPreferenceStore)_rig.World.Prefs;
        var doomed = new GameObject("Doomed");
        var log = new List<string>();
        void Write(string what) =>
            log.Add($"{what}: frame {_rig.World.FrameCount}, commits {store.CommitCount}, doomed {(doomed == null ? "gone" : "here")}");
        var hook = new GameObject("Hook").AddComponent<Hook>();
        _rig.Step();
        // The frame about to run and the commits made so far; a write that sees the old count ran
        // before that frame's commit.
        int frame = _rig.World.FrameCount + 1, commits = store.CommitCount;
        hook.OnUpdate = () =>
        {
            EngineObject.Destroy(doomed);
            _rig.World.BeforeCommit(() =>
            {
                Write("first");
                _rig.World.BeforeCommit(() => Write("asked by the first"));
            });
        };
        _rig.Step(2);

        Assert.Equal(new[]
        {
            $"first: frame {frame}, commits {commits}, doomed gone",
            $"asked by the first: frame {frame}, commits {commits}, doomed gone",
        }, log);
        // Two frames give two commits: the nested write does not cause one of its own.
        Assert.Equal(commits + 2, store.CommitCount);
    }

    /// <summary>
    /// Logs before it yields, so number 0 comes from the start and number n from the nth resume. It
    /// never ends by itself; a test has to stop it or leave it running.
    /// </summary>
    private static IEnumerator Loop(string label, List<string> log)
    {
        for (int i = 0; ; i++)
        {
            log.Add($"{label} {i}");
            yield return null;
        }
    }
}
