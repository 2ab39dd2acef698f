/*
 * Pins down when, and in which order, the engine calls a component's callbacks as objects are
 * created, switched on and off, moved, destroyed and carried across scene loads. A test builds
 * objects in the rig's world, steps whole frames and compares the rig's log, whose entries read
 * "Callback:Object", such as "Awake:A". The log keeps growing until it is cleared, so the place of
 * a Clear decides what a later comparison covers. Hook callbacks run test code inside a frame,
 * which is how objects are made or destroyed halfway through an update.
 */
using System.Collections;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class LifecycleTests : RigTests
{

    /// <summary>
    /// Builds the same tree by three routes: A with an active child B and an inactive child C, a
    /// Recorder on each. The scene routes run their recipe through LoadScene, and Single throws if
    /// the recipe left anything but one root.
    /// </summary>
    private GameObject CreateTree(string how)
    {
        switch (how)
        {
            case "scene from template":
                _rig.World.BuildScenes.Add(new SceneRecipe("Fixture", () => EngineObject.Instantiate(Rig.Tree())));
                _rig.Host.LoadScene(0);
                return _rig.World.ActiveScene!.GetRootGameObjects().Single();
            case "scene":
                _rig.World.BuildScenes.Add(new SceneRecipe("Built", () =>
                {
                    // Built in place, as a scene recipe lays objects out without templates.
                    var a = new GameObject("A");
                    a.AddComponent<Recorder>();
                    new GameObject("B", a.transform).AddComponent<Recorder>();
                    var c = new GameObject("C", a.transform);
                    c.AddComponent<Recorder>();
                    // C is switched off after its Recorder is added, yet the test expects no
                    // "Awake:C". That holds because waking waits until the recipe has laid out the
                    // whole tree.
                    c.SetActive(false);
                }));
                _rig.Host.LoadScene(0);
                return _rig.World.ActiveScene!.GetRootGameObjects().Single();
            case "template":
                return EngineObject.Instantiate(Rig.Tree());
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("scene from template")]
    [InlineData("template")]
    public void A_tree_created_active_wakes_whole_before_enabling_and_starts_next_frame_before_updates(string how)
    {
        var a = CreateTree(how);

        // Awake of the whole active tree, then OnEnable; the inactive child sleeps; nothing starts yet.
        Assert.Equal(new[] { "Awake:A", "Awake:B", "OnEnable:A", "OnEnable:B" }, _rig.Log.All);

        _rig.Step();
        var frame = _rig.Log.InFrame(1);
        Assert.Equal(new[] { "Start:A", "Start:B" }, frame.Where(e => e.StartsWith("Start")));
        // The last Start must come before the first Update. IndexOf gives -1 for a missing entry:
        // the check above has shown that Start:B is there, and a missing Update:A fails here
        // because no index is below -1.
        Assert.True(frame.IndexOf("Start:B") < frame.IndexOf("Update:A"), string.Join(", ", frame));
        Assert.Contains("LateUpdate:B", frame);
        Assert.DoesNotContain(frame, e => e.EndsWith(":C"));

        _rig.Step();
        Assert.DoesNotContain(_rig.Log.InFrame(2), e => e.StartsWith("Start") || e.StartsWith("Awake"));
        Assert.Same(a, a.transform.Find("B")!.transform.parent!.gameObject);
    }

    [Fact]
    public void A_never_active_component_wakes_when_first_activated_and_starts_the_next_frame()
    {
        var a = EngineObject.Instantiate(Rig.Tree());
        _rig.Step();
        _rig.Log.Clear();

        var c = a.transform.Find("C")!.gameObject;
        c.SetActive(true);
        // No step lies between SetActive and this check, so Awake and OnEnable run inside the
        // SetActive call itself.
        Assert.Equal(new[] { "Awake:C", "OnEnable:C" }, _rig.Log.All);

        _rig.Step();
        // This is frame 2 because one step was taken before C was activated. The filter drops A
        // and B, which update in the same frame.
        var frame = _rig.Log.InFrame(2).Where(e => e.EndsWith(":C")).ToList();
        Assert.Equal(new[] { "Start:C", "Update:C", "LateUpdate:C" }, frame);
    }

    [Fact]
    public void A_component_closed_before_its_first_frame_starts_once_on_the_frame_after_it_opens_and_is_not_looked_at_meanwhile()
    {
        // Many closed panels: woken, switched off before their first frame.
        var panels = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var panel = new GameObject($"Panel {i}");
            panel.AddComponent<Recorder>();
            panel.SetActive(false);
            panels.Add(panel);
        }
        _rig.Step();
        // One step empties the waiting list although none of the 300 panels has started, so closed
        // panels cost nothing in later frames.
        Assert.Equal(0, _rig.World.WaitingToStart);
        _rig.Step(100);
        Assert.DoesNotContain(_rig.Log.All, e => e.StartsWith("Start"));

        panels[7].SetActive(true);
        // Reopening a panel must put it back on the waiting list, or it would never start, having
        // been dropped from the list while closed.
        Assert.Equal(1, _rig.World.WaitingToStart);
        _rig.Step();
        // The second step would show a repeated Start. The log was not cleared in this test, so
        // the comparison below covers the whole run.
        _rig.Step();
        Assert.Equal(["Start:Panel 7"], _rig.Log.All.Where(e => e.StartsWith("Start")));
        Assert.Equal(0, _rig.World.WaitingToStart);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_only_on_activation()
    {
        var go = new GameObject("D");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        _rig.Step();
        Assert.Empty(_rig.Log.All);

        go.SetActive(true);
        Assert.Equal(new[] { "Awake:D", "OnEnable:D" }, _rig.Log.All);
    }

    [Fact]
    public void An_object_made_during_an_update_starts_at_the_next_frames_first_step_not_in_its_own_frame()
    {
        var spawner = new GameObject("Spawner").AddComponent<Hook>();
        _rig.Step();
        // The hook is set after a first step, so the tree is spawned in frame 2, in the middle of
        // the updates.
        spawner.OnUpdate = () => EngineObject.Instantiate(Rig.Tree());
        _rig.Step();
        // The new tree wakes inside Instantiate but gets no Start, Update or LateUpdate in the
        // frame that made it.
        Assert.Equal(new[] { "Awake:A", "Awake:B", "OnEnable:A", "OnEnable:B" }, _rig.Log.InFrame(2));

        _rig.Step();
        Assert.Equal(new[] { "Start:A", "Start:B", "Update:A", "Update:B", "LateUpdate:A", "LateUpdate:B" }, _rig.Log.InFrame(3));
    }

    [Fact]
    public void Deactivation_and_reactivation_call_OnDisable_and_OnEnable_of_the_subtree_and_pause_updates()
    {
        var a = EngineObject.Instantiate(Rig.Tree());
        _rig.Step();
        _rig.Log.Clear();

        a.SetActive(false);
        // C has no entry: it was already inactive by itself, so switching its parent off changes
        // nothing for it.
        Assert.Equal(new[] { "OnDisable:A", "OnDisable:B" }, _rig.Log.All);
        _rig.Step(3);
        Assert.Equal(2, _rig.Log.All.Count);

        a.SetActive(true);
        _rig.Step();
        // The filter also asks for Awake and Start, so their absence from the result shows that
        // reactivation repeats neither.
        Assert.Equal(new[] { "OnEnable:A", "OnEnable:B" }, _rig.Log.Only("OnEnable", "Awake", "Start"));
        Assert.Contains("Update:B", _rig.Log.All);

        // A disabled component sits out its updates but its object goes on.
        var rec = a.GetComponent<Recorder>()!;
        _rig.Log.Clear();
        // Disabling a component stops that component alone, so B goes on updating, whereas
        // SetActive on the object reached the whole subtree.
        rec.enabled = false;
        _rig.Step();
        Assert.Equal(new[] { "OnDisable:A", "Update:B", "LateUpdate:B" }, _rig.Log.All);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_calls_OnDisable_then_OnDestroy()
    {
        var a = EngineObject.Instantiate(Rig.Tree());
        var killer = new GameObject("Killer").AddComponent<Hook>();
        _rig.Step();
        _rig.Log.Clear();

        bool aliveAfterCall = false;
        killer.OnUpdate = () =>
        {
            EngineObject.Destroy(a);
            aliveAfterCall = a != null;
        };
        _rig.Step();

        Assert.True(aliveAfterCall);
        var frame = _rig.Log.All;
        // A updated before the killer, and still gets its late update; then it goes, children with it.
        Assert.Equal(
            new[] { "Update:A", "Update:B", "LateUpdate:A", "LateUpdate:B", "OnDisable:A", "OnDisable:B", "OnDestroy:A", "OnDestroy:B" },
            frame);
        // The variable still holds its reference; a destroyed object compares equal to null. Code
        // that tests "a == null" is therefore asking whether the object has ended.
        Assert.True(a == null);
        Assert.DoesNotContain(_rig.World.Objects, o => o.name is "A" or "B" or "C");
    }

    [Fact]
    public void Destroying_an_object_twice_or_with_its_parent_in_the_same_frame_ends_it_once()
    {
        var a = EngineObject.Instantiate(Rig.Tree());
        var b = a.transform.Find("B")!.gameObject;
        _rig.Step();
        _rig.Log.Clear();

        EngineObject.Destroy(b);
        EngineObject.Destroy(a);
        EngineObject.Destroy(a);
        _rig.Step();

        // The order follows the requests: B was asked for first, so it comes before its parent.
        // Both OnDisable calls precede both OnDestroy calls, and neither the second request for A
        // nor B's place under A adds an entry.
        Assert.Equal(new[] { "OnDisable:B", "OnDisable:A", "OnDestroy:B", "OnDestroy:A" }, _rig.Log.Only("OnDisable", "OnDestroy"));
    }

    [Fact]
    public void Destroying_a_child_detaches_it_and_leaves_the_parent_running()
    {
        var a = EngineObject.Instantiate(Rig.Tree());
        var b = a.transform.Find("B")!.gameObject;
        _rig.Step();

        EngineObject.Destroy(b);
        _rig.Step();
        // B still takes part in the frame that ends it, so the log is cleared after that step and
        // the next one shows A running without it.
        _rig.Log.Clear();
        _rig.Step();

        // The child left is C; inactive children count too.
        Assert.Equal(1, a.transform.childCount);
        Assert.Equal(new[] { "Update:A", "LateUpdate:A" }, _rig.Log.All);
    }

    [Fact]
    public void Destroy_ends_the_objects_routines_and_tweens()
    {
        var go = new GameObject("Mover");
        var hook = go.AddComponent<Hook>();
        int ticks = 0;
        hook.StartCoroutine(Count());
        var tween = go.transform.TweenMove(new System.Numerics.Vector3(10, 0, 0), 1f);
        bool completed = false;
        tween.OnComplete(() => completed = true);
        _rig.Step(3);
        // The count is compared with its earlier value and not with zero, so routines other than
        // this one do not matter.
        int before = _rig.World.RoutineCount;

        EngineObject.Destroy(go);
        _rig.Step();
        // The routine may still tick in the frame that destroys its object, so the tally is read
        // after that step.
        int ticksAtEnd = ticks;
        _rig.Step(120);

        Assert.Equal(ticksAtEnd, ticks);
        Assert.Equal(before - 1, _rig.World.RoutineCount);
        Assert.False(tween.IsActive);
        // A tween ended by the destruction of its object does not report completion, so a
        // completion callback cannot be relied on for clean-up.
        Assert.False(completed);
        Assert.Equal(0, _rig.World.Tweens.Count);

        IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    [Fact]
    public void A_delayed_destroy_happens_at_the_end_of_the_frame_its_game_time_comes()
    {
        var go = _rig.Make("Late");
        _rig.Step();
        EngineObject.Destroy(go, 0.1f);
        _rig.Step(5);
        Assert.True(go != null);
        // Alive after five frames and gone after seven: the destroy may fall in the sixth or the
        // seventh, and the test accepts either.
        _rig.Step(2);
        Assert.True(go == null);
        Assert.Single(_rig.Log.Only("OnDestroy"));
    }

    [Fact]
    public void DestroyImmediate_ends_only_that_object_and_leaves_deferred_destroys_to_the_frame_end()
    {
        var deferred = _rig.Make("Deferred");
        var now = _rig.Make("Now");
        _rig.Step();

        EngineObject.Destroy(deferred);
        // The queue already holds a request here. An immediate destroy must not flush it, which
        // the check on the deferred object shows.
        _rig.World.DestroyImmediate(now);

        Assert.True(now == null);
        Assert.True(deferred != null);
        _rig.Step();
        Assert.True(deferred == null);
    }

    [Fact]
    public void A_scene_load_destroys_everything_but_objects_kept_across_loads()
    {
        GameObject? kept = null;
        _rig.World.BuildScenes.Add(new SceneRecipe("First", () =>
        {
            kept = new GameObject("Kept");
            kept.AddComponent<Recorder>();
            new GameObject("KeptChild", kept.transform).AddComponent<Recorder>();
            new GameObject("Plain").AddComponent<Recorder>();
            EngineObject.DontDestroyOnLoad(kept);
        }));
        _rig.World.BuildScenes.Add(new SceneRecipe("Second", () => new GameObject("Fresh").AddComponent<Recorder>()));
        var loose = _rig.Make("Loose"); // made before any scene was loaded

        _rig.Host.LoadScene(0);
        // Host.LoadScene takes effect at once, with no step in between, unlike the
        // SceneManager.LoadScene call further down.
        Assert.True(loose == null);
        _rig.Step();
        var spawned = EngineObject.Instantiate(Rig.Tree("S"));
        _rig.Step();
        _rig.Log.Clear();

        // A load asked for during a frame happens at the start of the next one.
        SceneManager.LoadScene(1);
        Assert.Empty(_rig.Log.Only("OnDestroy"));
        _rig.Step();

        // Both sides are sorted, so the order of destruction within a scene load is left open. SC
        // is missing because it never woke, and Kept and KeptChild must not appear.
        Assert.Equal(new[] { "OnDestroy:Plain", "OnDestroy:SA", "OnDestroy:SB" }.Order(),
            _rig.Log.Only("OnDestroy").Order());
        Assert.True(kept != null && kept.transform.Find("KeptChild") != null);
        Assert.True(spawned == null);
        Assert.Equal("Second", SceneManager.GetActiveScene()!.name);
        // The kept object lives on but is not among the active scene's roots.
        Assert.Equal(new[] { "Fresh" }, _rig.World.ActiveScene!.GetRootGameObjects().Select(g => g.name));
        // The kept object goes on updating in the new scene.
        Assert.Contains("Update:Kept", _rig.Log.All);
        Assert.Contains("Start:Fresh", _rig.Log.All);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_moving_it_back_enables_it()
    {
        var shelf = new GameObject("Shelf");
        shelf.SetActive(false);
        var box = _rig.Make("Box");
        var sleeper = new GameObject("Sleeper", shelf.transform);
        sleeper.AddComponent<Recorder>();
        _rig.Step();
        _rig.Log.Clear();

        box.transform.SetParent(shelf.transform);
        sleeper.transform.SetParent(null);
        // Both moves act inside SetParent, before any step. Box had been enabled and gets
        // OnDisable, while Sleeper has its first activation and so wakes as well.
        Assert.Equal(new[] { "OnDisable:Box", "Awake:Sleeper", "OnEnable:Sleeper" }, _rig.Log.All);

        _rig.Log.Clear();
        box.transform.SetParent(null);
        _rig.Step();
        // Box has started before and gets no second Start. Sleeper was enabled earlier than Box
        // came back, yet Box updates first, because it was made first.
        Assert.Equal(new[] { "OnEnable:Box", "Start:Sleeper", "Update:Box", "Update:Sleeper" },
            _rig.Log.Only("OnEnable", "Start", "Update"));
    }

    [Fact]
    public void Destroying_one_component_ends_it_and_its_routines_and_leaves_the_object()
    {
        var go = _rig.Make("Box");
        var hook = go.AddComponent<Hook>();
        int ticks = 0;
        hook.StartCoroutine(Tick());
        var rec = go.GetComponent<Recorder>()!;
        _rig.Step();
        _rig.Log.Clear();

        EngineObject.Destroy(rec);
        EngineObject.Destroy(hook);
        _rig.Step();
        int atEnd = ticks;
        _rig.Step(3);

        // Both destroys wait for the end of the frame, so the Recorder still gets its update and
        // late update before it goes.
        Assert.Equal(new[] { "Update:Box", "LateUpdate:Box", "OnDisable:Box", "OnDestroy:Box" }, _rig.Log.All);
        Assert.Equal(atEnd, ticks);
        Assert.True(go != null && go.GetComponent<Recorder>() == null && go.GetComponent<Hook>() == null);
        Assert.Single(go.Components);

        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    /// <summary>Destroyed, asks for another like it to be destroyed, <see cref="left"/> times.</summary>
    private sealed class Relay : Behaviour
    {
        public int left;

        protected internal override void OnDestroy()
        {
            // Ends the chain. A relay with left = 2 makes one with 1, which makes one with 0, so
            // three relays die in all.
            if (left == 0) return;
            var next = new GameObject("Relay").AddComponent<Relay>();
            next.left = left - 1;
            Destroy(next.gameObject);
        }
    }

    [Fact]
    public void A_destroy_chain_longer_than_a_frame_takes_says_so_once_and_finishes_in_the_next_frames()
    {
        int Relays() => EngineObject.FindObjectsOfType<Relay>().Count;

        // With left = 100 the chain is 101 relays long, and a round ends one of them. The checks
        // below need it to overrun one frame's rounds and to finish within two, so
        // World.DestroyRounds has to lie between 51 and 100.
        new GameObject("Relay").AddComponent<Relay>().left = 100;
        EngineObject.Destroy(EngineObject.FindObjectOfType<Relay>()!.gameObject);
        _rig.Step();
        string line = $"destroys did not finish after {World.DestroyRounds} rounds in one frame, each OnDestroy asking for more: " +
            "1 left for the next frame, the first GameObject 'Relay'";
        Assert.Equal(new[] { line }, _rig.World.Log.Errors.Select(l => l.Text));
        Assert.Equal(1, Relays());

        _rig.Step();
        Assert.Equal(0, Relays());
        Assert.Single(_rig.World.Log.Errors);

        // A later chain that overruns is told again.
        var again = new GameObject("Relay").AddComponent<Relay>();
        // This makes 2 × DestroyRounds + 1 relays: two frames use up their rounds and the third
        // ends the last relay. The chain overruns twice but adds a single line, so a report is
        // made once per chain and not once per frame.
        again.left = 2 * World.DestroyRounds;
        EngineObject.Destroy(again.gameObject);
        _rig.Step(3);
        Assert.Equal(new[] { line, line }, _rig.World.Log.Errors.Select(l => l.Text));
        Assert.Equal(0, Relays());
    }
}
