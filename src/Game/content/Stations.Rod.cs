using System.Numerics;
using Collectables;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Fishing;
using Fishing.Collectable;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    /// <summary>
    /// A manual rod: "Rod N Catch Area", where its catch waits on a tray and characters pick it up, with
    /// "Rod N Bait Bucket" beside it.
    /// </summary>
    public static ManualFishingRodController ManualRod(Transform parent, int number, string rodId, Vector3 position, float yaw)
    {
        var root = Root(parent, $"Rod {number} Catch Area", position, yaw);
        var animator = root.AddComponent<Animator>();
        Audio(root);
        Trigger(root, new Vector3(0f, 0.75f, -1.0f), new Vector3(1.6f, 1.5f, 1.4f));

        RodModel(root.transform, animator);
        Shape(root.transform, "Catch Tray", ShapeKind.Box, WoodLight, new Vector3(1.05f, 0.08f, 0.42f), new Vector3(0f, 0.34f, -0.62f));
        Shape(root.transform, "Tray Leg", ShapeKind.Box, WoodDark, new Vector3(0.12f, 0.3f, 0.12f), new Vector3(0f, 0.15f, -0.62f));
        var points = new Transform[ManualRodMaximum];
        for (int i = 0; i < points.Length; i++)
            points[i] = Point(root.transform, $"Catch Spot {i + 1}", new Vector3(-0.34f + 0.34f * i, 0.44f, -0.62f), new Vector3(0f, 90f, 90f));

        BaitBucket(root.transform, $"Rod {number} Bait Bucket", new Vector3(1.3f, 0f, -0.8f));

        var pickup = root.AddComponent<FishingRodCollectables>();
        pickup.allowedCharacterType = CharacterType.All;
        pickup.allowedCollectableType = CollectableType.Fish;
        pickup.transferDelay = RodPickupDelay;

        var canvas = WorldUi.Canvas(root.transform, "Rod UI", RodUiPosition);
        var (back, fill) = WorldUi.Bar(canvas, "Catch Progress", Vector2.Zero, new Vector2(170f, 26f));
        var (count, countShadow) = WorldUi.ShadowedLabel(canvas, "Waiting Fish", new Vector2(0f, -40f), 40f, Color.White);
        var ui = root.AddComponent<FishingRodUIController>();
        ui.progressImage = fill;
        ui.progressImageBackground = back;
        ui.caughtFishCountText = count;
        var follower = root.AddComponent<TextShadowFollower>();
        follower.source = count;
        follower.shadow = countShadow;

        return RodController<ManualFishingRodController>(root, ManualRodMaximum, rodId, points);
    }

    /// <summary>An automated rod, "Auto Rod N" with "Auto Rod N Bait Bucket"; every fish it pulls out flies into <paramref name="fishBucket"/>.</summary>
    public static AutomatedFishingRodController AutomatedRod(Transform parent, int number, string rodId, Vector3 position, float yaw,
        FishBucket fishBucket)
    {
        var root = Root(parent, $"Auto Rod {number}", position, yaw);
        var animator = root.AddComponent<Animator>();
        var model = RodModel(root.transform, animator);
        Shape(root.transform, "Auto Base", ShapeKind.Box, Metal, new Vector3(0.5f, 0.12f, 0.5f), new Vector3(0f, 0.06f, 0f));
        BaitBucket(root.transform, $"Auto Rod {number} Bait Bucket", new Vector3(1.3f, 0f, -0.8f));

        var canvas = WorldUi.Canvas(root.transform, "Rod UI", RodUiPosition);
        var (back, fill) = WorldUi.Bar(canvas, "Catch Progress", Vector2.Zero, new Vector2(170f, 26f));
        var ui = root.AddComponent<FishingRodUIController>();
        ui.progressImage = fill;
        ui.progressImageBackground = back;

        var rod = RodController<AutomatedFishingRodController>(root, AutomatedRodRun, rodId, new[] { model.Bobber });
        rod._fishBucket = fishBucket;
        return rod;
    }

    private static T RodController<T>(GameObject root, int maximum, string rodId, Transform[] spawnPoints)
        where T : FishingRodControllerBase, new()
    {
        root.AddComponent<FishingRodAnimationController>();
        var rod = root.AddComponent<T>();
        rod.maximumFishCountToCatch = maximum;
        rod.checkBucketDelay = RodCheckDelay;
        rod.rodData = BuiltInRod(rodId);
        rod.fishSpawnParent = root.transform;
        rod.fishSpawnPoints = spawnPoints;
        return rod;
    }

    /// <summary>A rod's bar and count float over its post at the rail, not over the player who stands at it.</summary>
    private static readonly Vector3 RodUiPosition = new(0f, 2.2f, 0.1f);

    private readonly record struct RodParts(Transform Pivot, Transform Bobber);

    /// <summary>The rod itself: a post at the rail, a pole tipped up over the water, a line and a bobber.</summary>
    private static RodParts RodModel(Transform root, Animator animator)
    {
        const float pitch = -35f;
        const float poleLength = 2.4f;
        const float lineHalf = 1.3f;
        Shape(root, "Rod Post", ShapeKind.Cylinder, WoodDark, new Vector3(0.18f, 0.9f, 0.18f), new Vector3(0f, 0.45f, 0f));
        Shape(root, "Rod Holder", ShapeKind.Box, Metal, new Vector3(0.22f, 0.12f, 0.22f), new Vector3(0f, 0.86f, 0f));
        var pivot = Point(root, "Rod Pivot", new Vector3(0f, 0.88f, 0f), new Vector3(pitch, 0f, 0f));
        Shape(pivot, "Pole", ShapeKind.Cylinder, RodBlack, new Vector3(0.05f, poleLength, 0.05f), new Vector3(0f, 0f, poleLength / 2f),
            new Vector3(90f, 0f, 0f));
        Shape(pivot, "Reel", ShapeKind.Cylinder, Metal, new Vector3(0.14f, 0.06f, 0.14f), new Vector3(0.07f, 0f, 0.35f), new Vector3(0f, 0f, 90f));
        // The line hangs straight down from the tip when the rod is at rest.
        float s = MathF.Sin(-pitch * Mathf.Deg2Rad), c = MathF.Cos(-pitch * Mathf.Deg2Rad);
        Shape(pivot, "Line", ShapeKind.Cylinder, Line, new Vector3(0.012f, lineHalf * 2f, 0.012f),
            new Vector3(0f, -lineHalf * c, poleLength - lineHalf * s), new Vector3(-pitch, 0f, 0f));
        var bobber = Point(pivot, "Bobber", new Vector3(0f, -lineHalf * 2f * c, poleLength - lineHalf * 2f * s));
        Shape(bobber, "Bobber Ball", ShapeKind.Sphere, Bobber, new Vector3(0.12f), Vector3.Zero);

        var motion = root.gameObject.AddComponent<RodMotion>();
        motion.animator = animator;
        motion.pivot = pivot;
        motion.restPitch = pitch;
        return new RodParts(pivot, bobber);
    }

    /// <summary>The rod's built-in record; the stored one replaces it when the rod wakes.</summary>
    private static FishingRodDataObject BuiltInRod(string rodId) =>
        BuiltInData.Rods().fishingRodsSources.FirstOrDefault(r => r.id == rodId) ?? new FishingRodDataObject { id = rodId };
}
