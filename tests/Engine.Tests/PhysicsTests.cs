/*
 * Checks the physics through a headless host: trigger calls, ray, sphere and overlap queries, and
 * the movement of bodies against solids. Tests place colliders with Make and Box, advance frames
 * with the host's Step, and read positions, query results or the calls noted by small behaviours.
 * Fixed steps have their own count and need not match frames one to one, so tests that need the
 * number of steps read it from the world. Expected values come from the shapes' dimensions, from
 * closed formulas or, for random boxes, from dense sampling.
 */
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own host
    /// and world and disposes them afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Notes each trigger call with the other collider and the fixed step it came in, so that a
    /// test can check kind, partner and timing together.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<(string Kind, Collider Other, long Step)> Calls = new();
        public bool ThrowOnEnter;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls.Add(("enter", other, World.Current.FixedStepCount));
            // Thrown after the call is noted, so a failing handler still leaves its entry.
            if (ThrowOnEnter) throw new InvalidOperationException("handler failed");
        }

        protected internal override void OnTriggerStay(Collider other) => Calls.Add(("stay", other, World.Current.FixedStepCount));
        protected internal override void OnTriggerExit(Collider other) => Calls.Add(("exit", other, World.Current.FixedStepCount));

        public int Count(string kind) => Calls.Count(c => c.Kind == kind);
    }

    /// <summary>Moves its object by code every frame, the way the player is walked.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 speed;
        /// <summary>
        /// Writes the transform and leaves the body's velocity alone. Speed is in units per second,
        /// as each frame adds only its share of the time.
        /// </summary>
        protected internal override void Update() => transform.position += speed * Time.deltaTime;
    }

    /// <summary>
    /// Only adds to a number, so that it causes no allocation itself. TriggerLog's growing list
    /// would spoil the test that measures allocated bytes.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other) => Calls++;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        protected internal override void OnTriggerExit(Collider other) => Calls++;
    }

    private List<Counter> FindCounters() => _host.World.FindObjectsOfType<Counter>(false);

    private static GameObject Make(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        return go;
    }

    /// <summary>
    /// Returns the collider so that a caller can go on to disable it or move its centre in the same
    /// statement.
    /// </summary>
    private static BoxCollider Box(GameObject go, Vector3 size, bool trigger = false)
    {
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    private long Steps => _host.World.FixedStepCount;

    // ------------------------------------------------------------------ triggers

    [Fact]
    public void Trigger_reports_enter_once_stay_every_fixed_step_and_exit_to_both_objects()
    {
        var area = Make("Area", Vector3.Zero);
        var zone = Box(area, new Vector3(2f), trigger: true);
        var areaLog = area.AddComponent<TriggerLog>();
        var walker = Make("Walker", new Vector3(-4f, 0f, 0f));
        walker.AddComponent<Rigidbody>();
        var body = walker.AddComponent<CapsuleCollider>();
        var walkerLog = walker.AddComponent<TriggerLog>();

        // The zone reaches from -1 to 1 and the walker stands at x = -4, so these frames must
        // bring no call.
        _host.Step(5);
        Assert.Empty(areaLog.Calls);
        Assert.Empty(walkerLog.Calls);

        walker.transform.position = Vector3.Zero;
        // Read after the move but before any step, so the first step that can see the overlap is
        // before + 1.
        long before = Steps;
        _host.Step(30);
        long inside = Steps - before;
        walker.transform.position = new Vector3(-4f, 0f, 0f);
        _host.Step(5);

        // The first step inside gives the enter and each further one a stay; the exit comes on the
        // first step after leaving. With 25 steps inside, that is one enter, 24 stays and one
        // exit.
        var expected = new[] { "enter" }.Concat(Enumerable.Repeat("stay", (int)inside - 1)).Append("exit").ToArray();
        // Each side is told of the other's collider: the area hears of the capsule and the walker
        // of the zone.
        foreach (var (log, other) in new[] { (areaLog, (Collider)body), (walkerLog, zone) })
        {
            Assert.Equal(expected, log.Calls.Select(c => c.Kind).ToArray());
            Assert.All(log.Calls, c => Assert.Same(other, c.Other));
            // One call per fixed step, on consecutive steps.
            Assert.Equal(Enumerable.Range(0, log.Calls.Count).Select(i => before + 1 + i), log.Calls.Select(c => c.Step));
        }
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("trigger", true)]
    [InlineData("other", true)]
    [InlineData("parent of other", true)]
    [InlineData("one body for both", false)]
    public void Trigger_pairs_need_a_body_on_one_side_and_not_the_same_body(string bodyOn, bool reported)
    {
        var t = Make("Zone", Vector3.Zero);
        var zone = Box(t, Vector3.One, trigger: true);
        var zoneLog = t.AddComponent<TriggerLog>();
        // Only in the one-body case does the holder hang under the zone, so that a body on the
        // zone also governs the other collider. Otherwise the two trees are separate.
        var holder = Make("Holder", Vector3.Zero, bodyOn == "one body for both" ? t.transform : null);
        var o = Make("Other", Vector3.Zero, holder.transform);
        var other = o.AddComponent<SphereCollider>();
        var otherLog = o.AddComponent<TriggerLog>();
        var holderLog = holder.AddComponent<TriggerLog>();
        // For "none" no case matches and no body is added, which must leave the overlapping pair
        // silent.
        switch (bodyOn)
        {
            case "trigger" or "one body for both": t.AddComponent<Rigidbody>(); break;
            case "other": o.AddComponent<Rigidbody>(); break;
            case "parent of other": holder.AddComponent<Rigidbody>(); break;
        }

        _host.Step(10);

        int enters = reported ? 1 : 0;
        Assert.Equal(enters, zoneLog.Count("enter"));
        Assert.Equal(enters, otherLog.Count("enter"));
        // With no calls this passes on an empty list; the counts above are what tell silence from
        // a report.
        Assert.All(zoneLog.Calls, c => Assert.Same(other, c.Other));
        Assert.All(otherLog.Calls, c => Assert.Same(zone, c.Other));
        // The body's own object hears about its child's contacts too.
        Assert.Equal(bodyOn == "parent of other" ? 1 : 0, holderLog.Count("enter"));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_switched_off_collider_leaves_without_exit_and_enters_again_when_back(string how)
    {
        var area = Make("Area", Vector3.Zero);
        Box(area, new Vector3(2f), trigger: true);
        var areaLog = area.AddComponent<TriggerLog>();
        var walker = Make("Walker", Vector3.Zero);
        walker.AddComponent<Rigidbody>();
        var col = walker.AddComponent<SphereCollider>();

        // The walker stands in the area from the start, so the pair is already inside when the
        // collider is switched off.
        _host.Step(5);
        Assert.Equal(1, areaLog.Count("enter"));

        switch (how)
        {
            case "disable": col.enabled = false; break;
            case "deactivate": walker.SetActive(false); break;
            case "destroy": EngineObject.Destroy(walker); break;
        }
        _host.Step(5);
        // The pair is dropped silently: an exit is reported for moving out, not for a collider
        // that goes away.
        Assert.Equal(0, areaLog.Count("exit"));
        // A baseline rather than a fixed number, since it includes the stays from before the
        // switch. Coming back must raise it.
        int staysWhileOff = areaLog.Count("stay");

        if (how == "destroy") return;
        if (how == "disable") col.enabled = true;
        else walker.SetActive(true);
        _host.Step(5);
        // A second enter shows that the pair was forgotten meanwhile and not merely paused.
        Assert.Equal(2, areaLog.Count("enter"));
        Assert.Equal(0, areaLog.Count("exit"));
        Assert.True(areaLog.Count("stay") > staysWhileOff);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_step()
    {
        var area = Make("Area", Vector3.Zero);
        Box(area, new Vector3(2f), trigger: true);
        var failing = area.AddComponent<TriggerLog>();
        failing.ThrowOnEnter = true;
        // Added after the failing one on the same object, so it shows whether an exception cuts
        // off the handlers that follow.
        var second = area.AddComponent<TriggerLog>();
        var walker = Make("Walker", Vector3.Zero);
        walker.AddComponent<Rigidbody>();
        walker.AddComponent<SphereCollider>();
        var walkerLog = walker.AddComponent<TriggerLog>();

        _host.Step(10);

        // The error names the handler and carries the exception's message, so the exception went
        // to the log and did not escape from Step.
        Assert.Contains(_host.World.Log.Errors, l => l.Text.Contains("OnTriggerEnter") && l.Text.Contains("handler failed"));
        Assert.Equal(1, second.Count("enter"));
        Assert.Equal(1, walkerLog.Count("enter"));
        // The pair counts as entered although its handler threw, and the failing component goes on
        // receiving stays.
        Assert.True(failing.Count("stay") > 0);
    }

    // ------------------------------------------------------------------ queries

    /// <summary>A solid wall on layer 3 at z 4.5–5.5, a trigger zone on layer 0 at z 1.5–2.5, a disabled pile in front of both.</summary>
    private void QueryScene()
    {
        var wall = Make("Wall", new Vector3(0f, 0f, 5f));
        wall.layer = 3;
        Box(wall, Vector3.One);
        Box(Make("Zone", new Vector3(0f, 0f, 2f)), Vector3.One, trigger: true);
        // Covers z 0.5–1.5, nearer than the other two, so a cast that took it into account would
        // report Pile at 0.5 and fail.
        Box(Make("Pile", new Vector3(0f, 0f, 1f)), Vector3.One).enabled = false;
    }

    /// <summary>
    /// A mask of -1 has every bit set and takes all layers; ~(1 &lt;&lt; 3) leaves out the wall's
    /// layer. A sphere of radius 0.25 meets the wall's face at 4.5 when its centre has gone 4.25,
    /// so a limit of 4.2 falls just short.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, false, float.PositiveInfinity, "Wall", 4.5f)]
    [InlineData(0f, -1, true, float.PositiveInfinity, "Zone", 1.5f)]
    [InlineData(0f, ~(1 << 3), false, float.PositiveInfinity, null, 0f)]
    [InlineData(0f, ~(1 << 3), true, float.PositiveInfinity, "Zone", 1.5f)]
    [InlineData(0f, 1 << 3, true, float.PositiveInfinity, "Wall", 4.5f)]
    [InlineData(0f, -1, false, 4f, null, 0f)]
    [InlineData(0.25f, -1, false, float.PositiveInfinity, "Wall", 4.25f)]
    [InlineData(0.25f, -1, true, float.PositiveInfinity, "Zone", 1.25f)]
    [InlineData(0.25f, 1 << 0, false, float.PositiveInfinity, null, 0f)]
    [InlineData(0.25f, 1 << 3, true, 4.2f, null, 0f)]
    public void Casts_respect_layer_masks_triggers_and_distance(float radius, int mask, bool triggers, float max,
        string? expected, float distance)
    {
        QueryScene();
        // The direction has length 3 on purpose. Distances must still come out in world units: the
        // wall is at 4.5, not at 4.5 / 3 = 1.5.
        bool hit = radius > 0f
            ? Physics.SphereCast(Vector3.Zero, radius, Vector3.UnitZ * 3f, out var h, max, mask, triggers)
            : Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out h, max, mask, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.collider.name);
        Assert.Equal(distance, h.distance, 4);
        // The hit point is on the surface, not at the sphere's centre: 4.25 + 0.25 = 4.5.
        Assert.Equal(distance + radius, h.point.Z, 4);
        Rig.Near(-Vector3.UnitZ, h.normal);
    }

    [Theory]
    [InlineData(-1, false, "Wall")]
    [InlineData(-1, true, "Wall,Zone")]
    [InlineData(1 << 0, true, "Zone")]
    [InlineData(1 << 3, true, "Wall")]
    public void Overlap_sphere_respects_layer_masks_and_triggers(int mask, bool triggers, string expected)
    {
        QueryScene();
        // The sphere covers z 2.3–4.7 on its axis. It reaches into the zone, whose far face is at
        // 2.5, and into the wall, whose near face is at 4.5.
        var found = Physics.OverlapSphere(new Vector3(0f, 0f, 3.5f), 1.2f, mask, triggers);
        // The names are joined as they come, so the order of the results is checked too.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.name)));
    }

    /// <summary>
    /// Places one target at the origin for the cast cases. The strings must match those in the test
    /// data, since they select the collider's size, scale and axis.
    /// </summary>
    private static void Shape(string kind)
    {
        var go = Make("Target", Vector3.Zero);
        switch (kind)
        {
            case "box":
                Box(go, Vector3.One);
                break;
            case "box yawed 45":
                // Turned by 45 degrees, an edge points at the ray and reaches z = -1.41421. At x =
                // 0.5 the surface lies at -0.91421, so a ray from z = -10 travels 9.08579.
                go.transform.rotation = Mathf.Euler(new Vector3(0f, 45f, 0f));
                Box(go, new Vector3(2f));
                break;
            case "box offset, scaled 2":
                // The scale applies to the centre as well as the size: the centre moves to z = 2
                // and the half size becomes 1. The near face is at z = 1, 11 from the start.
                go.transform.localScale = new Vector3(2f);
                Box(go, Vector3.One).center = new Vector3(0f, 0f, 1f);
                break;
            case "sphere scaled 1,3,2":
                // A sphere stays round under uneven scale and takes the largest factor: 0.5 * 3 =
                // 1.5, so the ray from -10 hits after 8.5.
                go.transform.localScale = new Vector3(1f, 3f, 2f);
                go.AddComponent<SphereCollider>();
                break;
            case "capsule along x, scaled y2":
                // The capsule lies along x, so its radius grows with the larger of the y and z
                // scales: 0.5 * 2 = 1, and the hit comes after 9.
                go.transform.localScale = new Vector3(1f, 2f, 1f);
                go.AddComponent<CapsuleCollider>().direction = 0;
                break;
            case "capsule along x":
            case "capsule along z":
                // With height 4 and radius 0.5 the straight part ends 1.5 from the centre. Along
                // x, a ray at x = 1.8 strikes the round end 0.3 off its centre, where the surface
                // is sqrt(0.25 - 0.09) = 0.4 deep: distance 9.6, normal (0.6, -0.8).
                var c = go.AddComponent<CapsuleCollider>();
                c.height = 4f;
                c.direction = kind.EndsWith('x') ? 0 : 2;
                break;
        }
    }

    // Expected values worked out by hand from the shapes' dimensions.
    [Theory]
    [InlineData("box yawed 45", 0.5f, -10f, 0f, 1f, 0f, 9.08579f, 0.70711f, -0.70711f)]
    [InlineData("box offset, scaled 2", 0f, -10f, 0f, 1f, 0f, 11f, 0f, -1f)]
    [InlineData("sphere scaled 1,3,2", 0f, -10f, 0f, 1f, 0f, 8.5f, 0f, -1f)]
    [InlineData("capsule along x", 1.5f, -10f, 0f, 1f, 0f, 9.5f, 0f, -1f)]
    [InlineData("capsule along x", 1.8f, -10f, 0f, 1f, 0f, 9.6f, 0.6f, -0.8f)]
    [InlineData("capsule along z", 0f, -10f, 0f, 1f, 0f, 8f, 0f, -1f)]
    [InlineData("capsule along x, scaled y2", 0f, -10f, 0f, 1f, 0f, 9f, 0f, -1f)]
    [InlineData("box", 0f, 0f, 0f, 1f, 0f, -1f, 0f, 0f)] // starts inside: no hit
    [InlineData("box", -5f, 0.9f, 1f, 0f, 0.5f, 4.2f, -0.6f, 0.8f)] // sphere grazes the edge
    [InlineData("box", -5f, 0.2f, 1f, 0f, 0.5f, 4f, -1f, 0f)]
    [InlineData("sphere scaled 1,3,2", 0f, -10f, 0f, 1f, 0.5f, 8f, 0f, -1f)]
    [InlineData("capsule along x", 0f, -10f, 0f, 1f, 0.5f, 9f, 0f, -1f)]
    public void Casts_hit_each_shape_where_its_surface_is(string kind, float ox, float oz, float dx, float dz, float radius,
        float distance, float nx, float nz)
    {
        Shape(kind);
        var origin = new Vector3(ox, 0f, oz);
        var dir = new Vector3(dx, 0f, dz);
        bool hit = radius > 0f
            ? Physics.SphereCast(origin, radius, dir, out var h)
            : Physics.Raycast(origin, dir, out h);

        // A negative expected distance stands for no hit. The case that starts inside the box uses
        // it.
        Assert.Equal(distance >= 0f, hit);
        if (!hit) return;
        Assert.Equal(distance, h.distance, 3);
        Rig.Near(new Vector3(nx, 0f, nz), h.normal, 1e-3f);
        // The reported point lies on the surface, one radius from the sphere's centre at the hit.
        var centre = origin + Vector3.Normalize(dir) * h.distance;
        Assert.Equal(radius, Vector3.Distance(centre, h.point), 3);
    }

    /// <summary>
    /// A box at the origin, turned by up to a full circle about a random axis, with half sizes from
    /// 0.2 to 1.5. Its corners are thus at most about 2.6 from the centre.
    /// </summary>
    private static PhysicsShape RandomBox(System.Random rng)
    {
        var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
        var rot = Quaternion.CreateFromAxisAngle(axis, rng.NextSingle() * 6.2832f);
        var half = new Vector3(0.2f + rng.NextSingle() * 1.3f, 0.2f + rng.NextSingle() * 1.3f, 0.2f + rng.NextSingle() * 1.3f);
        return PhysicsShape.Box(Vector3.Zero, rot, half);
    }

    private static Vector3 RandomPoint(System.Random rng, float range) =>
        new((rng.NextSingle() * 2f - 1f) * range, (rng.NextSingle() * 2f - 1f) * range, (rng.NextSingle() * 2f - 1f) * range);

    /// <summary>
    /// Turns the point into the box's own frame and measures how far it must move to be within the
    /// half sizes. With half sizes of 1, local (2, 0.5, 0) clamps to (1, 0.5, 0), a distance of 1;
    /// a point inside gives 0.
    /// </summary>
    private static float DistanceToBox(in PhysicsShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        return (l - Vector3.Clamp(l, -box.Half, box.Half)).Length();
    }

    [Fact]
    public void Capsule_against_box_depth_and_sphere_cast_distance_agree_with_sampling()
    {
        // The fixed seed makes a case number in a failure message repeatable. An extra draw
        // anywhere in the loop changes the cases that follow.
        var rng = new System.Random(7);
        int overlaps = 0, hits = 0;
        for (int n = 0; n < 300; n++)
        {
            var box = RandomBox(rng);
            var a = RandomPoint(rng, 2.5f);
            var b = RandomPoint(rng, 2.5f);
            float r = 0.1f + rng.NextSingle() * 0.9f;
            // Walks the capsule's axis in 4000 equal parts and keeps the smallest distance to the
            // box. The axis is at most about 8.7 long, so samples lie no more than about 0.0022
            // apart.
            float sampled = Enumerable.Range(0, 4001).Min(i => DistanceToBox(box, Vector3.Lerp(a, b, i / 4000f)));
            bool overlap = Geometry.Penetration(PhysicsShape.Round(a, b, r), box, out _, out float depth);
            // Cases within 0.001 of just touching are left undecided, because sampling cannot
            // settle them. An axis that enters the box is skipped too: its distance reads 0
            // however deep it goes, so r - sampled would not give the depth.
            if (sampled > r + 1e-3f) Assert.False(overlap, $"case {n}");
            else if (sampled < r - 1e-3f && sampled > 1e-3f)
            {
                Assert.True(overlap, $"case {n}");
                // The depth is the part of the radius the gap does not use up: radius 0.5 with the
                // axis 0.3 away gives 0.2.
                Assert.Equal(r - sampled, depth, 2);
                overlaps++;
            }

            // A sphere cast from outside, roughly towards the box.
            var origin = Vector3.Normalize(RandomPoint(rng, 1f)) * 4f;
            // The random offset is shorter than 4, so the sphere always heads inwards but can
            // still miss, and both outcomes of the cast are tried.
            var dir = Vector3.Normalize(-origin + RandomPoint(rng, 1.5f));
            if (DistanceToBox(box, origin) <= r) continue;
            bool hit = Geometry.Sweep(box, origin, dir, r, out float t, out _, out _);
            float firstTouch = float.PositiveInfinity;
            // Marches along the path in steps of 0.002 as a second opinion. A touch counts only
            // once it is 0.001 deep, so a mere graze is not held against a cast that reports a
            // miss.
            for (float s = 0f; s < 10f; s += 0.002f)
                if (DistanceToBox(box, origin + dir * s) <= r - 1e-3f) { firstTouch = s; break; }
            if (hit)
            {
                // At the reported distance the sphere's centre must be exactly one radius from the
                // box, neither short of it nor inside.
                Assert.Equal(r, DistanceToBox(box, origin + dir * t), 3);
                // Sampling may find the touch later than the cast, or not at all for a graze, but
                // not noticeably earlier.
                Assert.True(firstTouch >= t - 0.005f, $"case {n}: sampling touches at {firstTouch}, cast at {t}");
                hits++;
            }
            else Assert.True(float.IsPositiveInfinity(firstTouch), $"case {n}: missed a touch at {firstTouch}");
        }
        Assert.True(overlaps > 20 && hits > 50, $"{overlaps} overlaps, {hits} hits"); // the cases exercised both paths
    }

    [Fact]
    public void A_ship_of_colliders_steps_without_allocating()
    {
        // About what a ship holds: a deck, rails and stations, a hundred disabled piles, the player and crew.
        for (int i = 0; i < 200; i++)
            Box(Make($"Part{i}", new Vector3(i % 20, 0f, i / 20)), new Vector3(0.8f), trigger: i % 4 == 0);
        for (int i = 0; i < 100; i++) Box(Make($"Pile{i}", new Vector3(i % 10, 0.1f, 3f)), new Vector3(0.3f)).enabled = false;
        for (int i = 0; i < 6; i++)
        {
            var c = Make($"Crew{i}", new Vector3(2f + i * 3f, 0.5f, 4.5f));
            c.AddComponent<Rigidbody>().velocity = new Vector3(1f, 0f, 0.5f);
            c.AddComponent<CapsuleCollider>().radius = 0.3f;
            c.AddComponent<Counter>();
        }
        // Stepped directly and not through the host, so that the rest of a frame's work stays out
        // of the measurement.
        var physics = _host.World.Physics;
        for (int i = 0; i < 50; i++) physics.Step(World.FixedDeltaTime); // lists and sets reach their size

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) physics.Step(World.FixedDeltaTime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this the test could pass with nothing touching. The count includes calls from
        // the warm-up steps.
        Assert.True(FindCounters().Sum(c => c.Calls) > 100, "the crew walked through triggers");
    }

    // ------------------------------------------------------------------ bodies

    [Theory]
    [InlineData("capsule", 0f, "velocity", false)]
    [InlineData("sphere", 0f, "velocity", false)]
    [InlineData("box", 0f, "velocity", false)]
    [InlineData("capsule", 30f, "velocity", false)]
    [InlineData("capsule", 0f, "moved by code", false)]
    [InlineData("sphere", 30f, "moved by code", false)]
    [InlineData("capsule", 0f, "velocity", true)]
    public void A_body_walking_into_a_solid_box_is_kept_out_and_slides(string shape, float wallYaw, string drive, bool wallHasBody)
    {
        // The rail is 1 thick, so unturned its near face is at x = 2.5.
        var wall = Make("Rail", new Vector3(3f, 0f, 0f));
        wall.transform.rotation = Mathf.Euler(new Vector3(0f, wallYaw, 0f));
        var rail = Box(wall, new Vector3(1f, 3f, 20f));
        if (wallHasBody) wall.AddComponent<Rigidbody>().isKinematic = true;

        var go = Make("Walker", Vector3.Zero);
        var body = go.AddComponent<Rigidbody>();
        switch (shape)
        {
            case "capsule": go.AddComponent<CapsuleCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            default: Box(go, Vector3.One); break;
        }
        // Mostly into the rail, with a smaller part along it that must survive as the slide.
        var pace = new Vector3(3f, 0f, 1f);
        if (drive == "velocity") body.velocity = pace;
        else go.AddComponent<Walker>().speed = pace;

        // Distance from a walker position to the rail's near face.
        float Gap(Vector3 p) => -Vector3.Dot(p - wall.transform.position, rail.transform.right) - 0.5f;

        // At 3 a second the walker would cover 6 in x, well past the rail, so by now it has either
        // been stopped or gone through.
        _host.StepSeconds(2f);
        if (wallHasBody)
        {
            // A wall with a body is no obstacle.
            Assert.True(Gap(go.transform.position) < -1f, $"gap {Gap(go.transform.position)}");
            return;
        }

        // Every frame of the next second, also the frames without a fixed step.
        var last = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            last.Add(go.transform.position);
        }
        var gaps = last.Select(Gap).ToList();
        // The expected gap is half the walker's own width, 0.5 for all three default shapes. The
        // box is tried only against the unturned rail, since a turned one would meet its corner
        // first.
        Assert.All(gaps, g => Assert.Equal(0.5f, g, 3));
        // Much tighter than the check above: being pushed out must not alternate with sinking in
        // from one frame to the next.
        Assert.True(gaps.Max() - gaps.Min() < 1e-4f, "no jitter");
        Assert.True(last[^1].Z > last[0].Z + 0.2f, "slides along the rail");
        Assert.All(last, p => Assert.Equal(0f, p.Y, 4));
    }

    // A capsule 0.4 thick walks from z = -3 at a box whose near face is z = -1: it comes to rest 0.4 before the face.
    // The moves come in calls of `step` metres each, at `angle` degrees off straight at the box.
    [Theory]
    [InlineData(0f, 0.08f, 40)]   // straight on: stops
    [InlineData(45f, 0.08f, 40)]  // diagonal: keeps the part along the face
    [InlineData(80f, 0.08f, 40)]  // nearly along it
    [InlineData(0f, 6f, 1)]       // one long frame straight at it: neither through nor onto it
    [InlineData(30f, 6f, 1)]
    [InlineData(0f, 500f, 1)]     // beyond what one call may move: cut short, still in front of the box
    public void Move_and_slide_stops_at_a_solid_keeps_the_motion_along_it_and_never_passes_it(float angle, float step, int calls)
    {
        Box(Make("Crate", new Vector3(0f, 0.5f, 0f)), new Vector3(2f, 1f, 2f));
        var go = Make("Walker", new Vector3(0f, 0f, -3f));
        var body = go.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        // Puts the capsule's lower end at 0.92 - 0.9 = 0.02, just above the ground. The crate is 1
        // high, so they meet side on.
        capsule.center = new Vector3(0f, 0.92f, 0f);
        _host.Step();

        float a = angle * Mathf.Deg2Rad;
        // Angle 0 points along +z, straight at the crate. Forty calls of 0.08 come to 3.2, twice
        // the 1.6 needed to reach it.
        var motion = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * step;
        var moved = Vector3.Zero;
        for (int i = 0; i < calls; i++) moved += Physics.MoveAndSlide(body, motion);
        var p = go.transform.position;
        // The displacements returned by the calls must add up to the real change of position, so a
        // caller can rely on them when a move is cut short.
        Assert.True(Vector3.Distance(p - new Vector3(0f, 0f, -3f), moved) < 1e-4f, $"reported {moved}, moved to {p}");

        // On the ground and never inside the box (a capsule round it reaches 0.4 further)...
        Assert.Equal(0f, p.Y, 4);
        // 1.399 is the box's half size plus the radius, less 0.001 for rounding.
        Assert.False(MathF.Abs(p.X) < 1.399f && MathF.Abs(p.Z) < 1.399f, $"in the box: {p}");
        // ...and, in front of its face, at rest against it with everything along the face kept.
        if (MathF.Abs(p.X) < 1.4f)
        {
            Assert.Equal(-1.4f, p.Z, 3);
            Assert.Equal(motion.X * calls, p.X, 3);
        }
        _host.Step(5);
        // Compared exactly: the moves leave no velocity behind, and resting contact does not nudge
        // the body.
        Assert.Equal(p, go.transform.position);
    }

    [Fact]
    public void Move_and_slide_just_moves_a_kinematic_body_or_one_without_a_solid_collider()
    {
        Box(Make("Crate", new Vector3(0f, 0.5f, 0f)), new Vector3(2f, 1f, 2f));
        var kinematic = Make("Kinematic", new Vector3(0f, 0f, -3f));
        var k = kinematic.AddComponent<Rigidbody>();
        k.isKinematic = true;
        kinematic.AddComponent<CapsuleCollider>();
        var ghost = Make("Ghost", new Vector3(1f, 0f, -3f));
        var g = ghost.AddComponent<Rigidbody>();
        Box(ghost, Vector3.One, trigger: true);
        _host.Step();

        // The whole motion comes back although it ends at the crate's centre, as a kinematic body
        // is not stopped by solids.
        Assert.Equal(new Vector3(0f, 0f, 3f), Physics.MoveAndSlide(k, new Vector3(0f, 0f, 3f)));
        // The ghost's only collider is a trigger, which does not count as solid, so it too gets
        // its full motion.
        Assert.Equal(new Vector3(0f, 0f, 3f), Physics.MoveAndSlide(g, new Vector3(0f, 0f, 3f)));
        Assert.Equal(new Vector3(1f, 0f, 0f), ghost.transform.position);
        // A motion that is not a number is refused as a whole: even its valid z part moves
        // nothing.
        Assert.Equal(Vector3.Zero, Physics.MoveAndSlide(g, new Vector3(float.NaN, 0f, 1f)));
    }

    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(1.5f, false, false)]
    [InlineData(1.5f, false, true)]
    [InlineData(0f, true, false)]
    [InlineData(0f, true, true)]
    public void Velocity_moves_the_body_with_drag_gravity_and_frozen_height(float drag, bool gravity, bool freezeY)
    {
        // One frame then lasts exactly one fixed step, so 50 frames give the 50 steps that the
        // formulas count on.
        _host.FrameTime = World.FixedDeltaTime;
        var go = Make("Body", Vector3.Zero);
        var body = go.AddComponent<Rigidbody>();
        var v0 = new Vector3(2f, 1f, -1f);
        body.velocity = v0;
        body.drag = drag;
        body.useGravity = gravity;
        if (freezeY) body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

        long before = Steps;
        _host.Step(50);
        int n = (int)(Steps - before);
        Assert.Equal(50, n);

        // Closed forms: each step moves by the velocity, then drag scales it by q.
        float dt = World.FixedDeltaTime;
        double q = 1.0 / (1.0 + drag * dt);
        // The steps cover dt, dt * q, dt * q², and so on, a geometric series with the sum dt * (1
        // - qⁿ) / (1 - q). Without drag q is 1 and that would be 0 / 0, hence the separate branch.
        double travelled = drag > 0f ? dt * (1 - Math.Pow(q, n)) / (1 - q) : dt * n;
        var p = go.transform.position;
        Assert.Equal(v0.X * travelled, p.X, 3);
        Assert.Equal(v0.Z * travelled, p.Z, 3);
        Assert.Equal(v0.X * Math.Pow(q, n), body.velocity.X, 3);

        // Gravity changes the velocity before the step's move, so step k falls 9.81 * dt² * k, and
        // the sum over k gives n(n + 1) / 2. Drag is left out of this branch because the gravity
        // cases have none.
        double expectedY = freezeY ? 0
            : gravity ? n * v0.Y * dt - 9.81 * dt * dt * n * (n + 1) / 2.0
            : v0.Y * travelled;
        Assert.Equal(expectedY, p.Y, 3);
        // A frozen axis loses its velocity as well as its movement, so the starting 1 in y must be
        // exactly zero by the end.
        if (freezeY) Assert.Equal(0f, body.velocity.Y);
    }
}
