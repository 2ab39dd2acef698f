using System.Collections;
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>
/// Objects of a pooled template: gone like any destroyed object while they rest, back as the template builds them,
/// registered and woken as new ones; a tree that play changed is not taken back.
/// </summary>
public sealed class PoolTests : RigTests
{
    /// <summary>Records its lifecycle like <see cref="Recorder"/>, keeps a count play changes, and hears triggers.</summary>
    private sealed class Part : Behaviour, IReusable
    {
        private static EventLog Log => World.Current.Services.Get<EventLog>();
        private void Note(string kind) => Log.Add($"{kind}:{name}");

        public int count;
        public readonly List<string> Heard = new();

        public void ResetForReuse()
        {
            count = 0;
            Heard.Clear();
        }

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        protected internal override void OnTriggerEnter(Collider other) => Heard.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => Heard.Add("exit " + other.name);

        public IEnumerator Count()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
    }

    /// <summary>"A" (a trigger box) with "B" and an inactive "C", each with a part; shapes coloured as built.</summary>
    private static Template Pooled(string prefix = "") => new(prefix + "Tree", () =>
    {
        var a = new GameObject(prefix + "A");
        a.AddComponent<Part>();
        var box = a.AddComponent<BoxCollider>();
        box.isTrigger = true;
        a.AddComponent<ShapeRenderer>().Set(ShapeKind.Box, Color.White, Vector3.One);
        var b = new GameObject(prefix + "B", a.transform);
        b.transform.localPosition = new Vector3(0f, 1f, 0f);
        b.AddComponent<Part>();
        var c = new GameObject(prefix + "C", a.transform);
        c.AddComponent<Part>();
        c.SetActive(false);
        return a;
    })
    { Pooled = true };

    private GameObject Make(Template t, Vector3 at = default) => _rig.World.Instantiate(t, at, null, null, false);

    /// <summary>Long enough for a parked object to rest: two frames and a second.</summary>
    private void Rest() => _rig.Host.StepSeconds(1.1f);

    [Fact]
    public void A_destroyed_object_rests_out_of_every_list_and_comes_back_woken_and_registered_as_a_new_one()
    {
        var template = Pooled();
        var first = Make(template);
        _rig.Step();
        first.GetComponent<Part>()!.count = 7;
        first.transform.Find("B")!.localPosition = new Vector3(3f, 3f, 3f);
        first.GetComponent<ShapeRenderer>()!.color = Color.Black;
        first.transform.Find("C")!.gameObject.SetActive(true);
        _rig.Log.Clear();

        EngineObject.Destroy(first);
        _rig.Step();
        // Torn down as any destroyed object is, and gone from what the world lists.
        Assert.Equal(["OnDisable:A", "OnDisable:B", "OnDisable:C", "OnDestroy:A", "OnDestroy:B", "OnDestroy:C"],
            _rig.Log.Only("OnDisable", "OnDestroy"));
        Assert.True(first == null);
        Assert.DoesNotContain(first, _rig.World.Objects);
        Assert.DoesNotContain(_rig.World.Components, c => ReferenceEquals(c.gameObject!.transform.root, first!.transform));
        Assert.Equal(3, _rig.World.PooledCount);

        // Resting: a new one is built meanwhile.
        var meanwhile = Make(template);
        Assert.NotSame(first, meanwhile);
        EngineObject.Destroy(meanwhile);
        Rest();
        var earlier = _rig.Make("Earlier");
        _rig.Log.Clear();

        var back = Make(template, new Vector3(5f, 0f, 0f));
        Assert.Same(first, back);
        Assert.False(back == null);
        // Woken as a new one: the active objects' Awake, then their OnEnable; started on the next frame, after what was
        // made before it, and updated after it too.
        Assert.Equal(["Awake:A", "Awake:B", "OnEnable:A", "OnEnable:B"], _rig.Log.All);
        _rig.Step();
        Assert.Equal(["Start:Earlier", "Start:A", "Start:B", "Update:Earlier", "Update:A", "Update:B"], _rig.Log.Only("Start", "Update"));
        var objects = _rig.World.Objects.ToList();
        Assert.True(objects.IndexOf(back) > objects.IndexOf(earlier));
        // As built: what play changed is put back.
        Assert.Equal(0, back.GetComponent<Part>()!.count);
        Assert.Equal(new Vector3(0f, 1f, 0f), back.transform.Find("B")!.localPosition);
        Assert.Equal(new Vector3(5f, 0f, 0f), back.transform.position);
        Assert.Equal(Color.White, back.GetComponent<ShapeRenderer>()!.color);
        Assert.False(back.transform.Find("C")!.gameObject.activeSelf);
        Assert.Equal(1, _rig.World.ReusedCount(template));
        Assert.Empty(_rig.World.Log.Errors);
    }

    [Theory]
    [InlineData("child added")]
    [InlineData("component added")]
    [InlineData("child destroyed")]
    [InlineData("child moved out")]
    [InlineData("component destroyed")]
    [InlineData("destroyed with its parent")]
    [InlineData("asked to go with its parent")]
    public void A_tree_that_play_changed_is_destroyed_for_good_and_the_next_is_built_afresh(string change)
    {
        var template = Pooled();
        var first = Make(template);
        var parent = _rig.Make("Parent");
        var b = first.transform.Find("B")!;
        _rig.Step();
        switch (change)
        {
            case "child added": _rig.Make("Stranger", first); break;
            case "component added": first.AddComponent<Hook>(); break;
            case "child destroyed": EngineObject.Destroy(b.gameObject); break;
            case "child moved out": b.SetParent(parent.transform); break;
            case "component destroyed": EngineObject.Destroy(first.GetComponent<ShapeRenderer>()); break;
            case "destroyed with its parent":
                first.transform.SetParent(parent.transform);
                EngineObject.Destroy(parent);
                break;
            case "asked to go with its parent":
                first.transform.SetParent(parent.transform);
                EngineObject.Destroy(parent);
                EngineObject.Destroy(first);
                break;
        }
        _rig.Step();
        EngineObject.Destroy(first);
        _rig.Step();
        Rest();

        var next = Make(template);
        Assert.NotSame(first, next);
        Assert.True(first == null);
        Assert.Equal(0, _rig.World.ReusedCount(template));
        Assert.Equal(3, next.GetComponentsInChildren<Part>(includeInactive: true).Count);
    }

    // Builds that set the same and builds that differ from the one before in one thing only (a minus zero where it
    // had a zero, a name, a colour, an extra child): every object comes back as its own build set it.
    [Fact]
    public void Each_object_comes_back_as_its_own_build_set_it_when_the_builds_differ()
    {
        (string Name, float Height, bool Dark, bool Extra)[] builds =
        [
            ("A", 1f, false, false), ("A", 1f, false, false), ("A", -0f, false, false), ("A", 0f, false, false),
            ("B", 0f, false, false), ("B", 0f, true, false), ("B", 0f, true, true), ("B", 0f, true, false),
        ];
        int built = 0;
        var template = new Template("Varied", () =>
        {
            var (name, height, dark, extra) = builds[built++];
            var a = new GameObject(name);
            a.AddComponent<Part>();
            a.AddComponent<ShapeRenderer>().Set(ShapeKind.Box, dark ? Color.Black : Color.White, Vector3.One);
            var b = new GameObject("B", a.transform);
            b.transform.localPosition = new Vector3(0f, height, 0f);
            if (extra) new GameObject("Extra", b.transform).AddComponent<Part>();
            return a;
        })
        { Pooled = true };
        var made = builds.Select(_ => Make(template)).ToList();
        foreach (var go in made)
        {
            go.name = "played";
            go.transform.Find("B")!.localPosition = new Vector3(9f, 9f, 9f);
            go.GetComponent<ShapeRenderer>()!.color = Color.Clear;
            EngineObject.Destroy(go);
        }
        _rig.Step();
        Rest();

        // Back in the order they went.
        for (int i = 0; i < builds.Length; i++)
        {
            var back = Make(template);
            Assert.Same(made[i], back);
            var (name, height, dark, extra) = builds[i];
            Assert.Equal(name, back.name);
            var b = back.transform.Find("B")!;
            Assert.Equal(BitConverter.SingleToInt32Bits(height), BitConverter.SingleToInt32Bits(b.localPosition.Y));
            Assert.Equal(dark ? Color.Black : Color.White, back.GetComponent<ShapeRenderer>()!.color);
            Assert.Equal(extra ? 1 : 0, b.childCount);
        }
        Assert.Equal(builds.Length, _rig.World.ReusedCount(template));
        Assert.Empty(_rig.World.Log.Errors);
    }

    [Fact]
    public void What_its_last_life_asked_for_never_reaches_the_object_that_comes_back()
    {
        var template = Pooled();
        // Enough else that its dead entries would linger in the world's long lists.
        for (int i = 0; i < 40; i++) _rig.Make($"Filler {i}");
        var body = _rig.Make("Body");
        body.AddComponent<Rigidbody>().isKinematic = true;
        body.AddComponent<SphereCollider>().radius = 0.3f;
        var first = Make(template);
        var part = first.GetComponent<Part>()!;
        part.StartCoroutine(part.Count());
        first.transform.TweenMove(new Vector3(0f, 0f, 10f), 20f);
        _rig.Step(3);
        Assert.Equal(["enter Body"], part.Heard);
        // A destroy later, and one now: it rests, and the later one is for this life only.
        EngineObject.Destroy(first, 3f);
        EngineObject.Destroy(first);
        _rig.Step();
        // It rests while game time stands still (an ad on screen): no physics step goes by.
        _rig.World.TimeScale = 0f;
        Rest();

        var back = Make(template);
        Assert.Same(first, back);
        _rig.World.TimeScale = 1f;
        Assert.Single(_rig.World.Objects, o => ReferenceEquals(o, back));
        Assert.Single(_rig.World.Components, c => ReferenceEquals(c, part));
        _rig.Host.StepSeconds(4f);
        Assert.False(back == null);
        // Its routine and its tween went with the last life; it is in the body's way again, as a new one would be.
        Assert.Equal(0, part.count);
        Assert.Equal(Vector3.Zero, back.transform.position);
        Assert.Equal(["enter Body"], part.Heard);
    }

    [Fact]
    public void A_pooled_template_with_a_component_that_cannot_be_reset_is_built_afresh_with_one_error_line()
    {
        var template = new Template("Recorded", () =>
        {
            var go = new GameObject("Recorded");
            go.AddComponent<Recorder>();
            return go;
        })
        { Pooled = true };
        var first = Make(template);
        EngineObject.Destroy(first);
        Rest();
        var second = Make(template);
        EngineObject.Destroy(second);
        Rest();

        Assert.NotSame(first, Make(template));
        var error = Assert.Single(_rig.World.Log.Errors);
        Assert.Contains("'Recorded' is pooled but its Recorder on 'Recorded' cannot be reset", error.Text);
    }

    [Theory]
    [InlineData("scene load")]
    [InlineData("pooling off")]
    public void Scene_loads_and_a_world_without_pooling_build_afresh(string how)
    {
        var template = Pooled();
        _rig.World.BuildScenes.Add(new SceneRecipe("Empty", () => { }));
        var first = Make(template);
        EngineObject.Destroy(first);
        Rest();
        if (how == "scene load") _rig.Host.LoadScene(0);
        else _rig.World.Pooling = false;
        Assert.Equal(how == "scene load" ? 0 : 3, _rig.World.PooledCount);
        Rest();

        Assert.NotSame(first, Make(template));
        Assert.Equal(0, _rig.World.ReusedCount(template));
    }
}
