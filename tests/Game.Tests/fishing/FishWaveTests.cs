/*
 * Covers schools spawned by FishWavesController and single fish moved by FishMoveController.
 * Stream builds a small scene with a controller, its spawn points and trigger volumes; LoneFish
 * builds one fish with or without an area to swim in. The tests step the rig for a set time and
 * compare the controller's waves list with the schools found in the world, because a school that
 * goes must leave both. The last test runs the real game scene and checks the schools beside each
 * ship.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Presentation;
using Fishing;

namespace Deckhand.Game.Tests.FishWaves;

public class FishWaveTests
{
    /// <summary>A school: the wave, a body and a trigger box, as the game's schools have.</summary>
    private static readonly Template School = new("Test School", () =>
    {
        var go = new GameObject("Test School");
        go.AddComponent<FishWave>();
        // Kinematic, so the school is moved by code and not by forces.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The half depth of 1 counts in the arrival times: a school touches a volume one unit
        // before its centre gets there.
        box.size = new Vector3(2f, 1f, 2f);
        return go;
    });

    /// <summary>A stream from z = 0 towards −z, with three start points and, if asked, a destroyer at z = −20.</summary>
    private static (FixtureRig Rig, FishWavesController Waves) Stream(float interval = 4f, float speed = 2f, bool destroyer = true,
        float lifetime = 1000f, float distance = 1000f)
    {
        var rig = new FixtureRig();
        FishWavesController waves = null!;
        // The callback assigns waves, which replaces the null before the pair is returned.
        rig.Load(() =>
        {
            var root = new GameObject("Stream");
            waves = root.AddComponent<FishWavesController>();
            waves.fishWaveTemplate = School;
            waves.spawnPoint = Parts.Point(root.transform, "Spawn", Vector3.Zero);
            waves.startSpawnPoints =
            [
                Parts.Point(root.transform, "Start 1", new Vector3(0f, 0f, -4f)),
                Parts.Point(root.transform, "Start 2", new Vector3(0f, 0f, -8f)),
                Parts.Point(root.transform, "Start 3", new Vector3(0f, 0f, -12f)),
            ];
            waves.spawnFrequencySec = interval;
            waves.waveSpeed = speed;
            // The length of 3 must not affect the speed: at a waveSpeed of 2 the glide test
            // expects 2 units a second, not 6.
            waves.direction = new Vector3(0f, 0f, -3f);
            // The default of 1000 for lifetime and distance keeps both limits out of reach unless
            // a test sets them.
            waves.waveLifetime = lifetime;
            waves.maxWaveDistance = distance;
            if (destroyer)
            {
                // The tag is what makes this volume end a school; the buoy volume below is a
                // trigger too but has no such tag.
                var end = new GameObject("Wave Destroyer") { tag = FishWave.DestroyerTag };
                end.transform.position = new Vector3(0f, 0f, -20f);
                var box = end.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // Half the depth is 0.5, so the near face is at -19.5 and a school touches it with
                // its centre at -18.5.
                box.size = new Vector3(6f, 3f, 1f);
            }
            // Not a destroyer: a school passes through.
            var other = new GameObject("Buoy Volume");
            other.transform.position = new Vector3(0f, 0f, -2f);
            other.AddComponent<BoxCollider>().isTrigger = true;
        });
        return (rig, waves);
    }

    private static int Schools(FixtureRig rig) => rig.World.FindObjectsOfType<FishWave>(false).Count;

    [Fact]
    public void Three_start_points_and_a_four_second_interval_give_four_schools_at_once_and_one_more_every_four_seconds()
    {
        // With no speed the schools stay where they were spawned, so their exact positions can be
        // compared.
        var (rig, waves) = Stream(interval: 4f, speed: 0f);
        using var _ = rig;
        rig.Host.Step();
        Assert.Equal(4, waves.waves.Count);
        Assert.Equal(4, Schools(rig));
        // The start points are filled first, in order, and then the regular spawn point at 0.
        Assert.Equal([-4f, -8f, -12f, 0f], waves.waves.Select(w => w.transform.position.Z));

        // The first regular school came at once, so the next are due at 4, 8 and 12 seconds. The
        // checks fall at about 3.9, 4.1 and 12.1, giving 4, 5 and 7.
        rig.Host.StepSeconds(3.9f);
        Assert.Equal(4, waves.waves.Count);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(5, waves.waves.Count);
        rig.Host.StepSeconds(8f);
        Assert.Equal(7, waves.waves.Count);
    }

    [Fact]
    public void Schools_glide_along_the_direction_and_go_when_they_meet_a_destroyer()
    {
        // An interval of 100 keeps new schools out of this test, so the count can only fall.
        var (rig, waves) = Stream(interval: 100f, speed: 2f);
        using var _ = rig;
        rig.Host.Step();
        var first = waves.waves[0];
        var from = first.transform.position;
        rig.Host.StepSeconds(1f);
        var moved = first.transform.position - from;
        Assert.Equal(0f, moved.X, 4);
        Assert.InRange(-moved.Z, 1.9f, 2.1f);

        // The school from z = −12 reaches the destroyer at −20 (less the two boxes' halves) after about 3.25 seconds.
        rig.Host.StepSeconds(2f);
        Assert.Equal(4, waves.waves.Count);
        // This passes from 3 to 3.5 seconds, either side of the meeting. The next school starts at
        // -8 and needs 10.5 / 2 = 5.25 seconds, so just one has gone.
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(3, waves.waves.Count);
        Assert.DoesNotContain(waves.waves, w => w.transform.position.Z < -18f);
        Assert.Equal(3, Schools(rig));
        // The school that passed the other volume is still there.
        Assert.Contains(waves.waves, w => w.transform.position.Z < -2f && w.transform.position.Z > -18f);
    }

    [Theory]
    // Past its lifetime.
    [InlineData(5f, 1000f, 5f)]
    // Past its distance.
    [InlineData(1000f, 6f, 3f)]
    public void A_school_that_never_meets_a_destroyer_goes_at_its_limit_so_schools_never_pile_up(float lifetime, float distance,
        float goneAfter)
    {
        // The distance row turns into time through the speed: 6 units at 2 a second take 3
        // seconds. Without a destroyer, only the limit can end a school.
        var (rig, waves) = Stream(interval: 1f, speed: 2f, destroyer: false, lifetime: lifetime, distance: distance);
        using var _ = rig;
        rig.Host.Step();
        var first = waves.waves[0];
        // Checked 0.2 seconds before and 0.2 after the limit, so going too early fails as well as
        // going too late.
        rig.Host.StepSeconds(goneAfter - 0.2f);
        Assert.Contains(first, waves.waves);
        rig.Host.StepSeconds(0.4f);
        Assert.DoesNotContain(first, waves.waves);
        // Leaving the list is not enough; the object itself must be destroyed too.
        Assert.True(first.IsDestroyed);

        // One a second, each lives a few seconds: the count levels off instead of growing.
        rig.Host.StepSeconds(60f);
        int settled = Schools(rig);
        rig.Host.StepSeconds(60f);
        // Compared a minute later to catch slow growth. One either way is allowed, because a
        // sample may fall just before or just after a spawn or a removal.
        Assert.InRange(Schools(rig), settled - 1, settled + 1);
        Assert.InRange(settled, 3, 8);
        Assert.Equal(Schools(rig), waves.waves.Count);
    }

    [Fact]
    public void Stopping_halts_every_school_and_ends_the_spawning_and_going_on_does_not_restart_it()
    {
        var (rig, waves) = Stream(interval: 1f, speed: 2f);
        using var _ = rig;
        rig.Host.Step();
        waves.StopWaveMovement();
        // The positions are read two frames after the call, which leaves the schools a moment to
        // come to rest.
        rig.Host.Step(2);
        var held = waves.waves.Select(w => w.transform.position).ToList();
        int count = waves.waves.Count;
        // At one school a second, spawning would have added three by now if it were still running.
        rig.Host.StepSeconds(3f);
        Assert.Equal(held, waves.waves.Select(w => w.transform.position));
        Assert.Equal(count, waves.waves.Count);

        waves.StartAndContinueMovement();
        // In three seconds the front school gets from -12 to just past -18, short of the -18.5
        // where it would meet the destroyer. An equal count therefore means that nothing was
        // spawned, not that a spawn made up for a loss.
        rig.Host.StepSeconds(3f);
        Assert.NotEqual(held[0], waves.waves[0].transform.position);
        Assert.Equal(count, waves.waves.Count);
    }

    /// <summary>A single fish at (1, 0, 1) under a parent, with an area of the given radius at (4, 0, 4), or none.</summary>
    private static (FixtureRig Rig, Transform Fish, GetRandomPoint? Area) LoneFish(float? radius)
    {
        var rig = new FixtureRig();
        Transform fish = null!;
        GetRandomPoint? area = null;
        rig.Load(() =>
        {
            var root = new GameObject("Sea");
            // Moves the parent off the origin so that local and world positions differ: the area's
            // local (4, 0, 4) is (14, 0, 4) in the world.
            root.transform.position = new Vector3(10f, 0f, 0f);
            if (radius is float r)
            {
                area = Parts.Point(root.transform, "Area", new Vector3(4f, 0f, 4f)).gameObject.AddComponent<GetRandomPoint>();
                area.radius = r;
            }
            fish = Parts.Point(root.transform, "Fish", new Vector3(1f, 0f, 1f));
            var move = fish.gameObject.AddComponent<FishMoveController>();
            move.randomPoint = area;
            move.speedMove = 3f;
        });
        return (rig, fish, area);
    }

    [Fact]
    public void A_single_fish_without_an_area_stays_still()
    {
        var (rig, fish, _) = LoneFish(null);
        using var __ = rig;
        var start = fish.localPosition;
        // The heading is kept too, so a fish that turned on the spot would fail.
        var heading = fish.rotation;
        rig.Host.StepSeconds(5f);
        Assert.Equal(start, fish.localPosition);
        Assert.Equal(heading, fish.rotation);
    }

    [Fact]
    public void A_single_fish_swims_about_its_area_at_its_speed_and_keeps_one_depth_in_the_default_range()
    {
        var (rig, fish, _) = LoneFish(2f);
        using var __ = rig;
        rig.Host.Step();
        // Read after the first frame, once the fish has taken its depth. Every later frame is
        // compared with this value.
        float depth = fish.localPosition.Y;
        Assert.InRange(depth, -3f, -0.61f);
        var last = fish.localPosition;
        var seen = new List<Vector3>();
        for (int i = 0; i < 60 * 20; i++)
        {
            rig.Host.Step();
            var p = fish.localPosition;
            // At a speed of 3 and 60 frames a second that is 0.05 units a frame. The small extra
            // allows for rounding, and a jump to a new point would break the limit.
            Assert.True(Vector3.Distance(last, p) <= 3f * rig.Host.FrameTime + 1e-4f);
            Assert.Equal(depth, p.Y);
            last = p;
            // Takes one sample a second, 20 in all. The checks below skip the first five, as the
            // fish starts about 4.2 units from the area's centre and needs time to swim there.
            if (i % 60 == 0) seen.Add(p);
        }
        // Once there, it stays within the area's circle and keeps moving about in it.
        Assert.All(seen.Skip(5), p => Assert.True(Vector2.Distance(new(p.X, p.Z), new(4f, 4f)) <= 2f * MathF.Sqrt(2f) + 1e-3f, $"{p}"));
        // Rounding to a tenth keeps tiny movements from counting as new places.
        Assert.True(seen.Skip(5).Select(p => (MathF.Round(p.X, 1), MathF.Round(p.Z, 1))).Distinct().Count() > 5);
    }

    [Fact]
    public void A_point_of_the_area_in_world_space_is_logged()
    {
        var (rig, _, area) = LoneFish(1f);
        using var __ = rig;
        // The point is asked for by the test itself and not during a step, so this rig's world is
        // made current first.
        rig.World.MakeCurrent();
        var p = area!.GetPointGlobal();
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(14f, 4f)) <= 1f);
        Assert.Contains(rig.World.Log.Lines, l => l.Text.StartsWith("Get point position = (", StringComparison.Ordinal));
    }

    /// <summary>Every school's fish are clear of the ship's hull (the deck's side and the hull's overhang).</summary>
    private static void AssertClearOfHull(HeadlessHost host, Player.PlayerUpgradeShipController ships)
    {
        // Only the sideways half size is used: the centre of each fish must lie more than 0.3
        // beyond it, on either side.
        var half = Deckhand.Game.Presentation.BesideShip.DeckHalfSize(ships.CurrentShipObject!, Layers.GroundMask);
        foreach (var wave in host.World.FindObjectsOfType<FishWave>(false))
            foreach (var body in wave.GetComponentsInChildren<ShapeRenderer>())
                Assert.True(MathF.Abs(body.transform.position.X) > half.X + 0.3f,
                    $"a fish of {wave.name} at {body.transform.position} is inside the hull of {ships.CurrentShipObject!.name}");
    }

    [Fact]
    public void In_the_game_schools_swim_past_beside_every_ship_at_the_surface_and_some_are_in_view()
    {
        // A fixed seed, so that each run starts from the same random values.
        var (host, sdk) = Launch.ToGameScene(seed: 4);
        using var _ = host;
        using var __ = sdk;
        var ships = host.World.FindWithTag("Player")!.GetComponent<Player.PlayerUpgradeShipController>()!;
        var streams = host.World.FindObjectsOfType<FishWavesController>(false);
        Assert.Equal(2, streams.Count);
        Assert.All(streams, s => Assert.Equal(3, s.waves.Count));
        AssertClearOfHull(host, ships);
        var fish = host.World.FindObjectsOfType<FishWave>(false).SelectMany(w => w.GetComponentsInChildren<ShapeRenderer>()).ToList();
        Assert.All(fish, f => Assert.InRange(f.transform.position.Y, SeaLife.SeaLevel - 0.1f, SeaLife.SeaLevel + 0.1f));
        var camera = Camera.main!;
        // One visible fish is enough; the view is judged for a 16:9 screen.
        Assert.Contains(fish, f => camera.IsInView(f.transform.position, 16f / 9f));

        // The game starts on the first ship, so the upgrades begin at level 2 and the loop ends on
        // the last ship.
        for (int level = 2; level <= BuiltInData.ShipCount; level++)
        {
            ships.UpgradeToNextShip();
            // One frame is all the schools get to be clear of the new, possibly wider hull.
            host.Step();
            AssertClearOfHull(host, ships);
        }
        // A minute and a half on the biggest ship: schools come and go, and the lone fish keep to their areas.
        for (int i = 0; i < 9; i++)
        {
            host.StepSeconds(10f);
            // Checked every ten seconds, because schools that arrive later must keep clear as
            // well.
            AssertClearOfHull(host, ships);
        }
        // At least one and at most four: a stream must neither run dry nor pile up.
        Assert.All(streams, s => Assert.InRange(s.waves.Count, 1, 4));
        Assert.Equal(2, host.World.FindObjectsOfType<FishMoveController>(false).Count);
        Assert.Empty(host.World.Log.Errors);
    }
}
