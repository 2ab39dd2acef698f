/*
 * Turns each fish record into a pooled template and an icon, registered under resource paths.
 * Register hands each record to Template, whose factory calls Build; Build adds the components and
 * then picks a body builder by species, with Finfish for those that have no shape of their own.
 * The builders put primitive shapes under the Model transform, with the head towards +z, and take
 * colours and most sizes from Looks. What they return goes to FishWiggle as the tail.
 */
using System.Numerics;
using Collectables;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Fishing;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

/// <summary>
/// The thirteen fish templates and their icons. Every species has its own palette, size and outline, so a glance
/// at a carried stack or the bucket tells them apart.
/// </summary>
public static class FishTemplates
{
    /// <summary>
    /// Borrowed from CatchFishController so that both use one path; a second literal here could
    /// drift from it.
    /// </summary>
    public const string PrefabPath = CatchFishController.FishPrefabPath;
    public const string IconPath = "Fishing/Fish/Icons/";

    private static readonly Color Eye = Color.FromHex(0x141414);

    /// <summary>How one species looks: body colours and proportions (length along z, height along y, width along x).</summary>
    private sealed record Look(Color Body, Color Belly, Color Fin, float Length, float Height, float Width);

    /// <summary>
    /// Indexed without a fallback, so a species with no entry throws KeyNotFoundException, in Icon
    /// during Register as well as in Build. Lengths run from 0.24 for Bait to 0.7 for Bluefin_Tuna;
    /// Crab is the only one wider than it is long. Some builders also use fixed offsets, so after
    /// changing an entry check the matching builder.
    /// </summary>
    private static readonly Dictionary<FishNames, Look> Looks = new()
    {
        [FishNames.Convict_Cichlid] = new(Color.FromHex(0xC9CED6), Color.FromHex(0xEDEFF2), Color.FromHex(0x2B2F38), 0.38f, 0.24f, 0.11f),
        [FishNames.Glowfish] = new(Color.FromHex(0x39F2B0), Color.FromHex(0xB8FFE6), Color.FromHex(0x14C7E0), 0.3f, 0.12f, 0.09f),
        [FishNames.Bonito] = new(Color.FromHex(0x3D5E8C), Color.FromHex(0xD8DEE6), Color.FromHex(0x2A4466), 0.5f, 0.17f, 0.14f),
        [FishNames.Bluefin_Tuna] = new(Color.FromHex(0x1B2A52), Color.FromHex(0xBFC8D4), Color.FromHex(0xF2C230), 0.7f, 0.24f, 0.2f),
        [FishNames.Mangrove_Jack] = new(Color.FromHex(0xC8452C), Color.FromHex(0xF0A07A), Color.FromHex(0x8F2A1A), 0.46f, 0.2f, 0.13f),
        [FishNames.Pufferfish] = new(Color.FromHex(0xE8C75A), Color.FromHex(0xFFF3C4), Color.FromHex(0x8A6A2A), 0.34f, 0.3f, 0.3f),
        [FishNames.Mugil] = new(Color.FromHex(0x8E99A6), Color.FromHex(0xE6E9EC), Color.FromHex(0x5D6875), 0.52f, 0.14f, 0.12f),
        [FishNames.Sebastes] = new(Color.FromHex(0xF07A2A), Color.FromHex(0xFFC48A), Color.FromHex(0xB8431A), 0.44f, 0.22f, 0.14f),
        [FishNames.Flying_Fish] = new(Color.FromHex(0x2F7FD6), Color.FromHex(0xDCEBFA), Color.FromHex(0x8CC8FF), 0.42f, 0.12f, 0.11f),
        [FishNames.Crab] = new(Color.FromHex(0xD9361E), Color.FromHex(0xF27D5E), Color.FromHex(0xA8220F), 0.3f, 0.12f, 0.4f),
        [FishNames.Squid] = new(Color.FromHex(0xD77FC4), Color.FromHex(0xF5C6EA), Color.FromHex(0xA8559A), 0.55f, 0.16f, 0.16f),
        [FishNames.Shrimp] = new(Color.FromHex(0xFF8A6B), Color.FromHex(0xFFC2AE), Color.FromHex(0xE0563A), 0.34f, 0.1f, 0.1f),
        [FishNames.Bait] = new(Color.FromHex(0xB7B08A), Color.FromHex(0xE8E2C4), Color.FromHex(0xE07A1F), 0.24f, 0.09f, 0.07f),
    };

    /// <summary>Registers every species' template and icon; each template's fish carries that species' built-in record.</summary>
    public static void Register(ResourceRegistry resources, IEnumerable<FishDataObject> builtInFish)
    {
        foreach (var record in builtInFish)
        {
            // The id is taken as the enum's numeric value. The cast itself accepts any number, so
            // an id with no species only fails later, at the lookup in Looks.
            var species = (FishNames)record.id;
            // Null falls back to the enum's name, such as Bluefin_Tuna. The same string then
            // serves as the path's ending, the root object's name and FishController.prefabName,
            // so the three agree.
            var prefabName = record.prefabName ?? species.ToString();
            resources.Register(PrefabPath + prefabName, Template(record, prefabName));
            resources.Register(IconPath + (record.iconName ?? species.ToString()), Icon(species));
        }
    }

    /// <summary>
    /// Draws from the body and fin colours alone; the belly colour and the proportions don't affect
    /// the icon.
    /// </summary>
    public static Sprite Icon(FishNames species)
    {
        var look = Looks[species];
        return Drawings.Fish(species.ToString(), look.Body, look.Fin);
    }

    /// <summary>
    /// The lambda keeps the record and the name and calls Build with them each time the factory
    /// runs, so instances differ in nothing that is set here.
    /// </summary>
    public static Template Template(FishDataObject record, string prefabName) =>
        new(prefabName, () => Build(record, prefabName)) { Pooled = true };

    private static GameObject Build(FishDataObject record, string prefabName)
    {
        var species = (FishNames)record.id;
        var look = Looks[species];
        var root = new GameObject(prefabName);

        var collectable = root.AddComponent<Collectable>();
        collectable.collectableType = CollectableType.Fish;
        collectable.fishDataObject = record;

        var animator = root.AddComponent<Animator>();
        var fish = root.AddComponent<FishController>();
        fish.animator = animator;
        fish.prefabName = prefabName;

        // The shapes hang under a child of their own, apart from the shadow, which sits directly
        // on the root.
        var model = new GameObject("Model", root.transform).transform;
        // Whatever its shape, a fish casts a blob as long and wide as its body, lying or flying.
        Parts.Shadow(root.transform, Vector3.Zero, new Vector2(look.Width, look.Length), margin: 0.04f);
        // Null only for the crab. The others return a pivot with the moving part beneath it, so
        // turning that one transform carries the whole part along.
        Transform? tail = species switch
        {
            FishNames.Crab => Crab(model, look),
            FishNames.Squid => Squid(model, look),
            FishNames.Shrimp => Shrimp(model, look),
            FishNames.Pufferfish => Puffer(model, look),
            _ => Finfish(model, species, look),
        };

        var wiggle = root.AddComponent<FishWiggle>();
        wiggle.animator = animator;
        wiggle.tail = tail;
        // Keeps species out of step with each other: ids 1 and 2 give 0.7 and 1.4. Fish of the
        // same species share a phase.
        wiggle.phase = record.id * 0.7f;
        return root;
    }

    /// <summary>A fish of the classic shape: an ellipsoid body, a lighter belly, a tail cone, a dorsal fin and eyes.</summary>
    private static Transform Finfish(Transform model, FishNames species, Look k)
    {
        Shape(model, "Body", ShapeKind.Sphere, k.Body, new Vector3(k.Width, k.Height, k.Length), Vector3.Zero);
        // Narrower than the body but set lower, so it shows along the lower flanks: at 0.3 of the
        // height below the centre it reaches about 0.42 of the width to each side, the body 0.40.
        Shape(model, "Belly", ShapeKind.Sphere, k.Belly, new Vector3(k.Width * 0.92f, k.Height * 0.6f, k.Length * 0.82f),
            new Vector3(0f, -k.Height * 0.18f, 0.01f));
        Eyes(model, k);

        // The pivot sits just inside the rear end, which is at half the length, so the fin swings
        // from its root. For a length of 0.5 it lies at -0.225, with the fin's centre 0.06 further
        // back.
        var tail = Point(model, "Tail", new Vector3(0f, 0f, -k.Length * 0.45f));
        // The cone's tip points along +y; turned to +z it points back into the body.
        Shape(tail, "Tail Fin", ShapeKind.Cone, k.Fin, new Vector3(k.Width * 0.3f, k.Length * 0.32f, k.Height * 1.1f),
            new Vector3(0f, 0f, -k.Length * 0.12f), new Vector3(90f, 0f, 0f));

        Shape(model, "Dorsal Fin", ShapeKind.Cone, k.Fin, new Vector3(k.Width * 0.25f, k.Height * 0.45f, k.Length * 0.4f),
            new Vector3(0f, k.Height * 0.5f, -k.Length * 0.05f));

        // Adds the marks that tell similar bodies apart. There is no default, so a finfish without
        // a case gets the plain body.
        switch (species)
        {
            case FishNames.Convict_Cichlid:
                // The stripes stand at 0.22, 0.09, -0.04 and -0.17 of the length, front to back.
                // They are 2% wider than the body, so they stand clear of the flanks.
                for (int i = 0; i < 4; i++)
                    Shape(model, $"Stripe {i + 1}", ShapeKind.Box, k.Fin, new Vector3(k.Width * 1.02f, k.Height * 0.8f, 0.025f),
                        new Vector3(0f, 0f, k.Length * (0.22f - 0.13f * i)));
                break;
            case FishNames.Glowfish:
                Shape(model, "Glow Spot", ShapeKind.Sphere, Color.FromHex(0xF6FF8A), new Vector3(0.04f),
                    new Vector3(0f, k.Height * 0.55f, k.Length * 0.42f));
                break;
            case FishNames.Bonito:
                for (int i = 0; i < 3; i++)
                    Shape(model, $"Back Line {i + 1}", ShapeKind.Box, k.Fin, new Vector3(k.Width * 0.7f, 0.015f, k.Length * 0.55f),
                        new Vector3(0f, k.Height * (0.3f - 0.08f * i), -0.02f));
                break;
            case FishNames.Bluefin_Tuna:
                // Set at 0.18, 0.24, 0.30 and 0.36 of the length behind the centre. Their size is
                // fixed, so a change to the tuna's Look moves them without scaling them.
                for (int i = 0; i < 4; i++)
                    Shape(model, $"Finlet {i + 1}", ShapeKind.Cone, k.Fin, new Vector3(0.02f, 0.05f, 0.04f),
                        new Vector3(0f, k.Height * 0.32f, -k.Length * (0.18f + 0.06f * i)));
                Shape(model, "Side Stripe", ShapeKind.Box, Color.FromHex(0x3A6FB5), new Vector3(k.Width * 1.01f, 0.03f, k.Length * 0.6f),
                    new Vector3(0f, 0.01f, 0f));
                break;
            case FishNames.Mangrove_Jack:
                Shape(model, "Jaw", ShapeKind.Box, k.Fin, new Vector3(k.Width * 0.7f, k.Height * 0.25f, 0.08f),
                    new Vector3(0f, -k.Height * 0.15f, k.Length * 0.45f));
                break;
            case FishNames.Mugil:
                Shape(model, "Second Dorsal", ShapeKind.Cone, k.Fin, new Vector3(0.03f, 0.06f, 0.1f),
                    new Vector3(0f, k.Height * 0.48f, -k.Length * 0.25f));
                break;
            case FishNames.Sebastes:
                // Runs from 0.15 of the length ahead of the centre to 0.13 behind it, in steps of
                // 0.07.
                for (int i = 0; i < 5; i++)
                    Shape(model, $"Spine {i + 1}", ShapeKind.Cone, k.Fin, new Vector3(0.02f, 0.1f, 0.02f),
                        new Vector3(0f, k.Height * 0.6f, k.Length * (0.15f - 0.07f * i)));
                break;
            case FishNames.Flying_Fish:
                // A wing is 0.3 wide and centred 0.13 outside the flank, so before its turn the
                // inner 0.02 lies within the body's width and leaves no gap. The right wing
                // mirrors the x offset and both angles; change the two together.
                Shape(model, "Wing Left", ShapeKind.Box, k.Fin, new Vector3(0.3f, 0.012f, 0.16f),
                    new Vector3(-k.Width * 0.5f - 0.13f, 0.01f, 0.04f), new Vector3(0f, -12f, -10f));
                Shape(model, "Wing Right", ShapeKind.Box, k.Fin, new Vector3(0.3f, 0.012f, 0.16f),
                    new Vector3(k.Width * 0.5f + 0.13f, 0.01f, 0.04f), new Vector3(0f, 12f, 10f));
                break;
            case FishNames.Bait:
                Shape(model, "Orange Band", ShapeKind.Box, k.Fin, new Vector3(k.Width * 1.02f, k.Height * 0.7f, 0.03f), Vector3.Zero);
                break;
        }
        return tail;
    }

    /// <summary>
    /// Places both eyes at the given fraction of the length ahead of the centre; callers pass
    /// another value where the head sits differently.
    /// </summary>
    private static void Eyes(Transform model, Look k, float forward = 0.34f)
    {
        // The floor keeps eyes visible on flat fish: Bait gives 0.09 * 0.18 = 0.016 and gets
        // 0.025, while Convict_Cichlid keeps its 0.043.
        float s = MathF.Max(0.025f, k.Height * 0.18f);
        Shape(model, "Eye Left", ShapeKind.Sphere, Eye, new Vector3(s),
            new Vector3(-k.Width * 0.42f, k.Height * 0.12f, k.Length * forward));
        Shape(model, "Eye Right", ShapeKind.Sphere, Eye, new Vector3(s),
            new Vector3(k.Width * 0.42f, k.Height * 0.12f, k.Length * forward));
    }

    /// <summary>A round, spiky body with a stubby tail.</summary>
    private static Transform Puffer(Transform model, Look k)
    {
        Shape(model, "Body", ShapeKind.Sphere, k.Body, new Vector3(k.Width, k.Height, k.Length), Vector3.Zero);
        Shape(model, "Belly", ShapeKind.Sphere, k.Belly, new Vector3(k.Width * 0.85f, k.Height * 0.6f, k.Length * 0.8f),
            new Vector3(0f, -k.Height * 0.2f, 0f));
        Eyes(model, k, 0.3f);
        // Absolute positions, matched to a body 0.3 high and wide, whose surface is 0.15 from the
        // centre. They don't follow the Look, so a resized puffer needs them moved. The angles
        // turn each cone's tip, which starts along +y, outwards.
        var spikes = new (Vector3 Pos, Vector3 Euler)[]
        {
            (new(0f, 0.16f, 0f), default), (new(0f, 0.12f, 0.1f), new(40f, 0f, 0f)), (new(0f, 0.12f, -0.1f), new(-40f, 0f, 0f)),
            (new(0.15f, 0.04f, 0f), new(0f, 0f, -80f)), (new(-0.15f, 0.04f, 0f), new(0f, 0f, 80f)),
        };
        for (int i = 0; i < spikes.Length; i++)
            Shape(model, $"Spike {i + 1}", ShapeKind.Cone, k.Fin, new Vector3(0.035f, 0.07f, 0.035f), spikes[i].Pos, spikes[i].Euler);
        var tail = Point(model, "Tail", new Vector3(0f, 0f, -k.Length * 0.48f));
        Shape(tail, "Tail Fin", ShapeKind.Cone, k.Fin, new Vector3(0.03f, 0.08f, 0.12f), new Vector3(0f, 0f, -0.03f),
            new Vector3(90f, 0f, 0f));
        return tail;
    }

    /// <summary>A wide, flat shell with two claws and three legs a side; no tail to wag.</summary>
    private static Transform? Crab(Transform model, Look k)
    {
        Shape(model, "Shell", ShapeKind.Sphere, k.Body, new Vector3(k.Width, k.Height, k.Length), Vector3.Zero);
        Shape(model, "Underside", ShapeKind.Box, k.Belly, new Vector3(k.Width * 0.8f, 0.03f, k.Length * 0.75f),
            new Vector3(0f, -k.Height * 0.35f, 0f));
        // Builds one half per pass; side flips the x offsets and the sideways angles, so both
        // halves stay mirror images.
        foreach (var side in new[] { -1f, 1f })
        {
            var label = side < 0 ? "Left" : "Right";
            Shape(model, $"Arm {label}", ShapeKind.Capsule, k.Fin, new Vector3(0.04f, 0.14f, 0.04f),
                new Vector3(side * 0.17f, 0f, k.Length * 0.45f), new Vector3(90f, side * -35f, 0f));
            Shape(model, $"Claw {label}", ShapeKind.Sphere, k.Fin, new Vector3(0.1f, 0.06f, 0.12f),
                new Vector3(side * 0.2f, 0.01f, k.Length * 0.7f));
            // The legs stand at 0.18, 0 and -0.18 of the length. The 70 degree lean lays them
            // nearly flat, with the outer end lower than the inner.
            for (int i = 0; i < 3; i++)
                Shape(model, $"Leg {label} {i + 1}", ShapeKind.Capsule, k.Fin, new Vector3(0.025f, 0.16f, 0.025f),
                    new Vector3(side * (k.Width * 0.5f + 0.02f), -0.02f, k.Length * (0.18f - 0.18f * i)), new Vector3(0f, 0f, side * 70f));
            Shape(model, $"Eye Stalk {label}", ShapeKind.Sphere, Eye, new Vector3(0.03f),
                new Vector3(side * 0.05f, k.Height * 0.55f, k.Length * 0.42f));
        }
        return null;
    }

    /// <summary>A long mantle with a pointed tip behind and a bunch of tentacles in front.</summary>
    private static Transform Squid(Transform model, Look k)
    {
        // A capsule is long along y, so the length goes in the y slot and the height in z; the
        // turn about x then lays it along the fish.
        Shape(model, "Mantle", ShapeKind.Capsule, k.Body, new Vector3(k.Width, k.Length * 0.62f, k.Height), new Vector3(0f, 0f, -0.05f),
            new Vector3(90f, 0f, 0f));
        Shape(model, "Fin Tip", ShapeKind.Cone, k.Fin, new Vector3(0.26f, 0.12f, 0.03f), new Vector3(0f, 0f, -k.Length * 0.42f),
            new Vector3(-90f, 0f, 0f));
        Shape(model, "Head", ShapeKind.Sphere, k.Belly, new Vector3(k.Width * 0.9f, k.Height * 0.9f, 0.12f),
            new Vector3(0f, 0f, k.Length * 0.28f));
        // Uses a copy with a shorter length to bring the eyes back onto the head: 0.34 * 0.85 is
        // about 0.29 of the real length, and the head is centred at 0.28. The shared Look stays as
        // it was.
        Eyes(model, k with { Length = k.Length * 0.85f }, 0.34f);
        // Named like the other species' pivots although it is at the front, since this is the part
        // handed to FishWiggle as the tail.
        var tentacles = Point(model, "Tail", new Vector3(0f, 0f, k.Length * 0.34f));
        for (int i = 0; i < 4; i++)
        {
            // The half step puts the four tentacles at 45, 135, 225 and 315 degrees, in a square
            // around the axis and not in a cross.
            float a = (i + 0.5f) / 4f * MathF.PI * 2f;
            // Each is 0.2 long and centred 0.1 ahead of the pivot, so its rear end meets the pivot
            // and stays there when the bunch turns.
            Shape(tentacles, $"Tentacle {i + 1}", ShapeKind.Capsule, k.Fin, new Vector3(0.025f, 0.2f, 0.025f),
                new Vector3(MathF.Cos(a) * 0.04f, MathF.Sin(a) * 0.04f, 0.1f), new Vector3(90f, 0f, 0f));
        }
        return tentacles;
    }

    /// <summary>A curled row of shrinking segments with long feelers and a fan tail.</summary>
    private static Transform Shrimp(Transform model, Look k)
    {
        const int segments = 5;
        for (int i = 0; i < segments; i++)
        {
            // Runs from 0 at the head to 1 at the last segment. The divisor is one less than the
            // count, so segments must be at least 2, and the cast prevents integer division.
            float t = i / (float)(segments - 1);
            float s = 1f - 0.45f * t;
            float z = k.Length * (0.3f - 0.55f * t);
            // Squaring t keeps the front nearly straight and bends the rear: the middle segment
            // drops 0.015, the last 0.06. At the middle, s is 0.775 and z is 0.025 of the length.
            float y = -0.06f * t * t;
            // Centres lie 0.1375 of the length apart and each segment is 0.26 long, so neighbours
            // overlap and the body has no gaps.
            Shape(model, $"Segment {i + 1}", ShapeKind.Sphere, i % 2 == 0 ? k.Body : k.Belly,
                new Vector3(k.Width * s, k.Height * s, k.Length * 0.26f), new Vector3(0f, y, z), new Vector3(-25f * t, 0f, 0f));
        }
        // The first segment's front end is at 0.3 + 0.13 = 0.43 of the length, so 0.42 sets the
        // eyes right at the front.
        Eyes(model, k, 0.42f);
        Shape(model, "Feeler Left", ShapeKind.Capsule, k.Fin, new Vector3(0.012f, 0.3f, 0.012f),
            new Vector3(-0.03f, 0.05f, k.Length * 0.55f), new Vector3(70f, -10f, 0f));
        Shape(model, "Feeler Right", ShapeKind.Capsule, k.Fin, new Vector3(0.012f, 0.3f, 0.012f),
            new Vector3(0.03f, 0.05f, k.Length * 0.55f), new Vector3(70f, 10f, 0f));
        // Just behind and below the last segment, which is centred at -0.25 of the length and 0.06
        // down; if the curve above changes, move this pivot with it.
        var tail = Point(model, "Tail", new Vector3(0f, -0.07f, -k.Length * 0.3f));
        Shape(tail, "Tail Fan", ShapeKind.Cone, k.Fin, new Vector3(0.14f, 0.09f, 0.03f), new Vector3(0f, -0.01f, -0.04f),
            new Vector3(-110f, 0f, 0f));
        return tail;
    }
}
