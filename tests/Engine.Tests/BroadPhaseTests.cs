using System.Numerics;

namespace Deckhand.Engine.Tests;

/// <summary>
/// The broad phase finds exactly the pairs that touch, however the colliders without a body are spread, moved, switched
/// or destroyed, and its work follows what is near the bodies, not the number of colliders.
/// </summary>
public sealed class BroadPhaseTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);

    public void Dispose() => _host.Dispose();

    private sealed class Pairs : Behaviour
    {
        public readonly HashSet<(Collider, Collider)> Inside = new();
        protected internal override void OnTriggerEnter(Collider other) => Inside.Add((GetComponent<Collider>()!, other));
        protected internal override void OnTriggerExit(Collider other) => Inside.Remove((GetComponent<Collider>()!, other));
    }

    private static GameObject Make(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }

    // What should be inside each trigger after a step: every overlapping pair with a body on a side, by the exact test.
    private static HashSet<(Collider, Collider)> Expected(List<Collider> all)
    {
        var set = new HashSet<(Collider, Collider)>();
        foreach (var a in all)
            foreach (var b in all)
            {
                if (ReferenceEquals(a, b) || !a.isActiveAndEnabled || !b.isActiveAndEnabled || !(a.isTrigger || b.isTrigger)) continue;
                var ba = a.attachedRigidbody;
                var bb = b.attachedRigidbody;
                if (ba is null && bb is null || ReferenceEquals(ba, bb)) continue;
                if (a.GetComponent<Pairs>() is null) continue;
                if (Geometry.Penetration(a.Shape, b.Shape, out _, out _)) set.Add((a, b));
            }
        return set;
    }

    [Fact]
    public void Trigger_pairs_match_the_exact_test_while_stations_move_switch_off_come_and_go()
    {
        var rng = new System.Random(11);
        var all = new List<Collider>();
        var statics = new List<GameObject>();
        Vector3 RandomPoint(float spread) =>
            new((float)rng.NextDouble() * spread - spread / 2f, 0f, (float)rng.NextDouble() * spread - spread / 2f);

        GameObject Station(int i)
        {
            var go = Make($"Station {i}", RandomPoint(30f));
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 1.5f, 0.5f + (float)rng.NextDouble() * (i % 7 == 0 ? 25f : 3f));
            box.isTrigger = i % 3 != 0;
            go.transform.rotation = Mathf.Euler(0f, (float)rng.NextDouble() * 90f, 0f);
            go.AddComponent<Pairs>();
            all.Add(box);
            statics.Add(go);
            return go;
        }

        for (int i = 0; i < 120; i++) Station(i);
        var walkers = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var go = Make($"Walker {i}", RandomPoint(20f));
            var body = go.AddComponent<Rigidbody>();
            body.isKinematic = i % 2 == 0;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.isTrigger = i == 7;
            go.AddComponent<Pairs>();
            all.Add(capsule);
            walkers.Add(body);
        }

        var physics = _host.World.Physics;
        // One fixed step a frame, so every frame's pairs are reported.
        _host.FrameTime = World.FixedDeltaTime;
        for (int step = 0; step < 600; step++)
        {
            foreach (var w in walkers)
            {
                var p = w.transform.position;
                w.transform.position = p + new Vector3(MathF.Sin(step * 0.05f + p.Z) * 0.15f, 0f, MathF.Cos(step * 0.04f + p.X) * 0.15f);
            }
            // The stations change now and then, the way a ship's do: one moves, one switches, one goes, one comes.
            var s = statics[rng.Next(statics.Count)];
            switch (step % 40)
            {
                case 5: s.transform.position = RandomPoint(30f); break;
                case 15: s.SetActive(!s.activeSelf); break;
                case 25:
                    all.Remove(s.GetComponent<Collider>()!);
                    statics.Remove(s);
                    EngineObject.Destroy(s);
                    break;
                case 35: Station(1000 + step); break;
            }
            _host.Step();

            var reported = new HashSet<(Collider, Collider)>();
            foreach (var c in all)
                if (c.GetComponent<Pairs>() is { } log)
                    reported.UnionWith(log.Inside.Where(pair =>
                        pair.Item1.isActiveAndEnabled && pair.Item2.isActiveAndEnabled && !pair.Item2.IsDestroyed));
            Assert.Equal(Expected(all).OrderBy(Name), reported.OrderBy(Name));
        }
        Assert.True(physics.BoxTests > 0);
    }

    private static string Name((Collider, Collider) p) => p.Item1.name + "|" + p.Item2.name;

    private List<(Collider, Collider)> Reported(List<Collider> all)
    {
        var reported = new HashSet<(Collider, Collider)>();
        foreach (var c in all)
            if (c.GetComponent<Pairs>() is { } log)
                reported.UnionWith(log.Inside.Where(pair => pair.Item1.isActiveAndEnabled && pair.Item2.isActiveAndEnabled));
        return reported.OrderBy(Name).ToList();
    }

    private static Collider Trigger(List<Collider> all, GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        go.AddComponent<Pairs>();
        all.Add(box);
        return box;
    }

    [Fact]
    public void Trigger_pairs_match_the_exact_test_while_stations_creep_across_cells_and_a_ship_and_a_gangway_move_out()
    {
        var all = new List<Collider>();
        // Bodies standing still, one of them well beyond where the stations stand at first.
        foreach (var at in new Vector3[] { new(-18f, 0f, 0f), new(-9f, 0f, 0f), new(0f, 0f, 0f), new(7f, 0f, 0f), new(16f, 0f, 0f),
                     new(60f, 0f, 0f), new(-30f, 0f, 43f), new(-30f, 0f, 47f) })
        {
            var go = Make($"Post {at}", at);
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<SphereCollider>().radius = 0.4f;
            go.AddComponent<Pairs>();
            all.Add(go.GetComponent<Collider>()!);
        }
        var creepers = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var go = Make($"Creeper {i}", new Vector3(-20f + i * 3f, 0f, -1f));
            Trigger(all, go, new Vector3(1f, 1.5f, 1f));
            creepers.Add(go);
        }
        // The ship at the edge of the deck: its moves shift the bounds of everything without a body.
        var ship = Make("Ship", new Vector3(30f, 0f, 0f));
        Trigger(all, ship, new Vector3(3f, 2f, 2f));
        // Corner stations hold the bounds at first; then a gangway creeps out past them and past the posts out there.
        Trigger(all, Make("Corner A", new Vector3(-50f, 0f, -20f)), Vector3.One);
        Trigger(all, Make("Corner B", new Vector3(90f, 0f, 40f)), Vector3.One);
        var gangway = Make("Gangway", new Vector3(-30f, 0f, 30f));
        Trigger(all, gangway, new Vector3(1f, 1f, 1f));

        _host.FrameTime = World.FixedDeltaTime;
        int shipPairs = 0, gangwayPairs = 0;
        for (int step = 0; step < 400; step++)
        {
            // Most steps a creeper stays in its cells; every few dozen it crosses into the next.
            foreach (var c in creepers)
                c.transform.position += new Vector3(0.07f, 0f, 0.025f * MathF.Sin(step * 0.1f));
            gangway.transform.position += new Vector3(0f, 0f, 0.15f);
            // The ship jumps only now and then, so most steps no rebuild is forced and only the creepers' cells change.
            if (step % 40 == 0) ship.transform.position += new Vector3(step < 200 ? 10f : -10f, 0f, 0f);
            _host.Step();

            var expected = Expected(all).OrderBy(Name).ToList();
            Assert.Equal(expected, Reported(all));
            shipPairs += expected.Count(p => p.Item1.name == "Ship" || p.Item2.name == "Ship");
            gangwayPairs += expected.Count(p => p.Item1.name == "Gangway" || p.Item2.name == "Gangway");
        }
        // The ship stood over the far post both ways, the gangway passed its posts, the creepers the near ones.
        Assert.True(shipPairs > 0);
        Assert.True(gangwayPairs > 0);
    }

    [Fact]
    public void A_trigger_put_under_a_body_pairs_with_the_stations_it_is_carried_to_and_stops_when_set_down()
    {
        var all = new List<Collider>();
        var cart = Make("Cart", new Vector3(-10f, 0f, 0f));
        cart.AddComponent<Rigidbody>().isKinematic = true;
        var crate = Make("Crate", new Vector3(-10f, 0f, 3f));
        var crateBox = Trigger(all, crate, Vector3.One);
        var dock = Make("Dock", new Vector3(10f, 0f, 3f));
        Trigger(all, dock, new Vector3(2f, 2f, 2f));
        _host.FrameTime = World.FixedDeltaTime;
        _host.Step(3);
        Assert.Null(crateBox.attachedRigidbody);

        crate.transform.SetParent(cart.transform);
        Assert.Same(cart.GetComponent<Rigidbody>(), crateBox.attachedRigidbody);
        for (int step = 0; step < 100; step++)
        {
            cart.transform.position += new Vector3(0.2f, 0f, 0f);
            _host.Step();
            Assert.Equal(Expected(all).OrderBy(Name), Reported(all));
        }
        Assert.Contains((crateBox, dock.GetComponent<Collider>()!), Reported(all));

        // Set down on the dock it is a station itself: two stations do not pair.
        crate.transform.SetParent(null);
        _host.Step();
        Assert.Empty(Expected(all));
        Assert.Empty(Reported(all));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(4000)]
    public void A_steps_box_tests_follow_what_is_near_the_bodies_not_how_many_colliders_there_are(int farStations)
    {
        // A deck's worth of stations round the bodies, and many more far off.
        for (int i = 0; i < 40; i++)
            Make($"Near {i}", new Vector3(i % 8 * 2f, 0f, i / 8 * 2f)).AddComponent<BoxCollider>().isTrigger = true;
        for (int i = 0; i < farStations; i++)
            Make($"Far {i}", new Vector3(200f + i % 100 * 3f, 0f, 200f + i / 100 * 3f)).AddComponent<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            var go = Make($"Crew {i}", new Vector3(i * 2f, 0f, 3f));
            go.AddComponent<Rigidbody>().velocity = new Vector3(0.5f, 0f, 0.5f);
            go.AddComponent<CapsuleCollider>().radius = 0.4f;
        }
        var physics = _host.World.Physics;
        _host.Step(10);

        long before = physics.BoxTests;
        _host.Step(60);
        long perFrame = (physics.BoxTests - before) / 60;

        // Each body meets the few stations in the cells round it, whether 500 or 4000 stand elsewhere.
        Assert.InRange(perFrame, 1, 120);
    }

    [Fact]
    public void A_body_moved_by_code_is_pushed_out_of_an_obstacle_that_moved_since_the_last_step()
    {
        var wall = Make("Wall", new Vector3(50f, 0f, 0f));
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 4f);
        var other = Make("Far Wall", new Vector3(-50f, 0f, 0f));
        other.AddComponent<BoxCollider>();
        var walker = Make("Walker", Vector3.Zero);
        walker.AddComponent<Rigidbody>();
        walker.AddComponent<SphereCollider>().radius = 0.5f;
        _host.Step(5);

        // The wall comes to the walker; a step passes; then code walks the walker into it.
        wall.transform.position = new Vector3(3f, 0f, 0f);
        _host.Step(3);
        walker.transform.position = new Vector3(2.8f, 0f, 0f);
        _host.World.Physics.Settle();

        Assert.Equal(2f, walker.transform.position.X, 3);
    }
}
