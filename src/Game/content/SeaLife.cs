using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Fishing;
using Player;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

/// <summary>
/// The fish around the ship, for looks only: a stream of schools down each side (sardines from the bow to the stern
/// on the starboard side, bigger, slower mackerel the other way to port) and a lone fish idling off each side.
/// Everything sits beside the current ship and moves out when a bigger one arrives.
/// </summary>
/// <remarks>
/// The sea is an opaque plane drawn by the renderer at <see cref="SeaLevel"/>, so the fish swim right at the
/// surface: the backs and tails show above it, the rest is hidden.
/// </remarks>
public static class SeaLife
{
    /// <summary>Height of the renderer's sea plane (the desktop's water level).</summary>
    public const float SeaLevel = -0.75f;

    /// <summary>How far beyond the deck's ends the streams begin and end: out of the camera's view at either end.</summary>
    public const float StreamReach = 11f;
    /// <summary>The destroyers stand a little further out than the spawn points, so no school is born inside one.</summary>
    public const float DestroyerReach = 13f;

    /// <summary>How one kind of fish looks and how its school is laid out.</summary>
    public sealed record Kind(string Name, Color Back, Color Tail, float Length, float Width, float Height, Vector3[] Places);

    public static readonly Kind Sardine = new("Sardine", Color.FromHex(0xC9D8E4), Color.FromHex(0x7F9DB8), 0.75f, 0.26f, 0.2f,
    [
        new(0f, 0f, 0.9f), new(-0.8f, 0f, 0.3f), new(0.7f, 0f, 0.1f), new(-0.2f, 0f, -0.6f), new(0.9f, 0f, -1.1f),
    ]);

    public static readonly Kind Mackerel = new("Mackerel", Color.FromHex(0x1F3A57), Color.FromHex(0x35618A), 1.3f, 0.4f, 0.3f,
    [
        new(0f, 0f, 1.1f), new(-1.1f, 0f, -0.2f), new(0.9f, 0f, -0.9f),
    ]);

    public static readonly Kind Dorado = new("Dorado", Color.FromHex(0xE8A43C), Color.FromHex(0x4FA86B), 1.1f, 0.36f, 0.3f,
        [Vector3.Zero]);

    /// <summary>The two school templates, heading along −z (sardines) and +z (mackerel).</summary>
    public static readonly Template SardineSchool = School(Sardine, 180f);
    public static readonly Template MackerelSchool = School(Mackerel, 0f);

    public static void Build(PlayerUpgradeShipController ships)
    {
        // Each moving shape is one draw: a school or two a side is plenty.
        Stream("Fish Waves Starboard", ships, side: 1f, gap: 2.6f, SardineSchool, toBow: false, speed: 2.6f, interval: 12f);
        Stream("Fish Waves Port", ships, side: -1f, gap: 3.2f, MackerelSchool, toBow: true, speed: 1.7f, interval: 15f);
        LoneFish("Lone Fish Starboard", ships, side: 1f, gap: 6.6f, along: 0.45f, seed: 0);
        LoneFish("Lone Fish Port", ships, side: -1f, gap: 7f, along: -0.3f, seed: 1);
    }

    /// <summary>
    /// A school stream down one side: its spawn point at one end, two schools already on the way, a destroyer at the other end.
    /// </summary>
    private static FishWavesController Stream(string name, PlayerUpgradeShipController ships, float side, float gap, Template school,
        bool toBow, float speed, float interval)
    {
        var root = new GameObject(name);
        float from = toBow ? -1f : 1f;
        // Placed before the stream wakes on its first frame, so the first schools start beside the ship.
        var spawn = Beside(root.transform, "Spawn Point", ships, side, gap, from, StreamReach);
        var starts = new Transform[2];
        for (int i = 0; i < starts.Length; i++)
            starts[i] = Beside(root.transform, $"Start Point {i + 1}", ships, side, gap, from * (0.45f - 0.8f * i), StreamReach);
        var destroyer = Beside(root.transform, "Wave Destroyer", ships, side, gap, -from, DestroyerReach);
        destroyer.gameObject.tag = FishWave.DestroyerTag;
        var box = destroyer.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(8f, 3f, 1.5f);

        var waves = root.AddComponent<FishWavesController>();
        spawn.GetComponent<BesideShip>()!.carrySchools = waves;
        waves.fishWaveTemplate = school;
        waves.spawnPoint = spawn;
        waves.startSpawnPoints = starts;
        waves.waveSpeed = speed;
        waves.spawnFrequencySec = interval;
        waves.direction = new Vector3(0f, 0f, toBow ? 1f : -1f);
        // A school crosses the biggest ship's stream in under half a minute; these only catch one that missed its destroyer.
        waves.waveLifetime = 75f;
        waves.maxWaveDistance = 110f;
        return waves;
    }

    private static Transform Beside(Transform? parent, string name, PlayerUpgradeShipController ships, float side, float gap, float along,
        float reach, float height = SeaLevel)
    {
        var point = new GameObject(name, parent).transform;
        point.localPosition = new Vector3(0f, height, 0f);
        var beside = point.gameObject.AddComponent<BesideShip>();
        beside.ships = ships;
        beside.deckLayers = Layers.GroundMask;
        beside.sideX = side;
        beside.gapX = gap;
        beside.alongZ = along;
        beside.gapZ = reach;
        return point;
    }

    /// <summary>A single fish idling in a circle of its own beside the ship.</summary>
    private static void LoneFish(string name, PlayerUpgradeShipController ships, float side, float gap, float along, int seed)
    {
        // The area and the fish share the root, so the fish's local places are the area's.
        var root = Beside(null, name, ships, side, gap, along, 0f, height: 0f);
        // It swims in the sea, so it keeps to the water while the ship the camera rides rocks.
        root.gameObject.AddComponent<Floating>();
        var area = Point(root, "Swim Area", Vector3.Zero).gameObject.AddComponent<GetRandomPoint>();
        area.radius = 2.5f;

        var fish = new GameObject("Dorado", root);
        fish.transform.localPosition = new Vector3(0.5f - seed, SeaLevel, 0.8f * seed);
        var move = fish.AddComponent<FishMoveController>();
        move.randomPoint = area;
        move.speedMove = 1.4f;
        move.minYPos = SeaLevel - 0.02f;
        move.maxYPos = SeaLevel + 0.02f;
        var (model, tail) = Fish(fish.transform, Dorado, Vector3.Zero);
        var swim = fish.AddComponent<SchoolSwim>();
        swim.fish = [model];
        swim.tails = [tail];
        swim.bobHeight = 0.03f;
        fish.AddComponent<FadeUnderHud>().radius = 0.7f;
    }

    /// <summary>A school: its fish, a trigger box round them that the destroyers hear, and a body so they do.</summary>
    private static Template School(Kind kind, float heading) => new(kind.Name + " School", () =>
    {
        var root = new GameObject(kind.Name + " School");
        root.transform.localEulerAngles = new Vector3(0f, heading, 0f);
        root.AddComponent<FishWave>();
        root.AddComponent<Floating>();
        root.AddComponent<Rigidbody>().isKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.8f, 1f, 3.6f);

        var fish = new Transform[kind.Places.Length];
        var tails = new Transform?[kind.Places.Length];
        for (int i = 0; i < fish.Length; i++) (fish[i], tails[i]) = Fish(root.transform, kind, kind.Places[i]);
        var swim = root.AddComponent<SchoolSwim>();
        swim.fish = fish;
        swim.tails = tails;
        root.AddComponent<FadeUnderHud>().radius = 1.8f;
        return root;
    })
    { Pooled = true };

    /// <summary>One fish at the surface, heading along its local +z: a body half out of the water and a flat tail fan that wags.</summary>
    private static (Transform Model, Transform Tail) Fish(Transform parent, Kind k, Vector3 at)
    {
        var model = Point(parent, k.Name, at);
        Shape(model, "Body", ShapeKind.Sphere, k.Back, new Vector3(k.Width, k.Height, k.Length), Vector3.Zero);
        var tail = Point(model, "Tail", new Vector3(0f, 0f, -k.Length * 0.42f));
        // The cone's tip points along +y; laid flat and turned to +z it points back into the body.
        Shape(tail, "Tail Fin", ShapeKind.Cone, k.Tail, new Vector3(k.Width * 1.3f, k.Length * 0.34f, 0.05f),
            new Vector3(0f, 0f, -k.Length * 0.13f), new Vector3(90f, 0f, 0f));
        return (model, tail);
    }
}
