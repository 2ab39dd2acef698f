using System.Numerics;
using Collectables;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Fishing;
using Fishing.Collectable;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

/// <summary>
/// The stations a ship layout places, one call each. Every station is built as a child of the given parent at a
/// local position, turned by <c>yaw</c> degrees about the vertical; its front (where characters stand) faces its
/// local +z, except a rod, whose line points out to sea along +z with the deck behind it.
/// </summary>
public static class Stations
{
    // Editor values: transfer pace and capacities that play well.
    public const float BaitMachineDelay = 0.2f;
    public const float BaitBucketDelay = 0.15f;
    public const float RodPickupDelay = 0.2f;
    public const float FishBucketDelay = 0.2f;
    public const float SellStandDelay = 0.2f;
    public const float MoneyAreaDelay = 0.25f;
    public const int FishBucketLimit = 20;
    public const float FishBucketJumpPower = 1.5f;
    public const float FishBucketFlight = 0.6f;
    public const int ManualRodMaximum = 3;
    public const int AutomatedRodRun = 3;
    public const float RodCheckDelay = 0.5f;
    public const float SoldFishOnDisplay = 1.5f;
    public const int MoneyGridSide = 3;
    public const float MoneySlotSpacing = 0.42f;
    public const int BaitSlotsPerLayer = 6;
    public const int SellDisplaySlots = 4;

    private static readonly Color Wood = Color.FromHex(0x9A6B3F);
    private static readonly Color WoodDark = Color.FromHex(0x6E4A2A);
    private static readonly Color WoodLight = Color.FromHex(0xC8A172);
    private static readonly Color MachinePurple = Color.FromHex(0x6A4FC9);
    private static readonly Color MachineTrim = Color.FromHex(0xF2C230);
    private static readonly Color MachineTop = Color.FromHex(0x4A358F);
    private static readonly Color Metal = Color.FromHex(0x8C96A0);
    private static readonly Color Glass = Color.FromHex(0xBFEAF5, 90);
    private static readonly Color BucketBlue = Color.FromHex(0x2E86AB);
    private static readonly Color BucketRim = Color.FromHex(0x1E5C78);
    private static readonly Color Water = Color.FromHex(0x49C6D6);
    private static readonly Color BaitBucketRed = Color.FromHex(0xC0392B);
    private static readonly Color RodBlack = Color.FromHex(0x2A2A2E);
    private static readonly Color Line = Color.FromHex(0xF4F4F4);
    private static readonly Color Bobber = Color.FromHex(0xE8412C);
    private static readonly Color AwningRed = Color.FromHex(0xD63A3A);
    private static readonly Color AwningWhite = Color.FromHex(0xF7F3EA);
    private static readonly Color MoneyMat = Color.FromHex(0xF1E3B8);
    private static readonly Color MoneyMatEdge = Color.FromHex(0x2F7D3F);
    private static readonly Color BaitPlate = Color.FromHex(0xE07A1F, 235);
    private static readonly Color SellPlate = Color.FromHex(0x2E9E4F, 235);

    /// <summary>Where a station's caption floats: high enough to clear the station and the player beside it.</summary>
    public const float CaptionHeight = 2.55f;

    /// <summary>The scene's fish catalogue and fish maker, on one object.</summary>
    public static CatchFishController FishCatalogue(Transform? parent, FishDataSource builtIn)
    {
        var go = new GameObject("Fish Catalogue", parent);
        var source = go.AddComponent<FishSource>();
        source.fishDataSource = builtIn;
        var maker = go.AddComponent<CatchFishController>();
        maker.fishSource = source;
        return maker;
    }

    /// <summary>"Bait Machine": a purple cabinet with a hopper and a front drum that spins while it works.</summary>
    public static FishBaitStorage BaitMachine(Transform parent, Vector3 position, float yaw)
    {
        var root = Root(parent, "Bait Machine", position, yaw);
        var animator = root.AddComponent<Animator>();
        Audio(root);
        Trigger(root, new Vector3(0f, 0.75f, 1.05f), new Vector3(1.8f, 1.5f, 1.4f));
        Obstacle(root.transform, "Bait Machine Solid", new Vector3(0f, 0.7f, 0f), new Vector3(1.2f, 1.4f, 0.9f));

        var body = new GameObject("Machine Body", root.transform).transform;
        var t = body;
        Shape(t, "Cabinet", ShapeKind.Box, MachinePurple, new Vector3(1.2f, 1.2f, 0.9f), new Vector3(0f, 0.7f, 0f));
        Shape(t, "Cabinet Top", ShapeKind.Box, MachineTop, new Vector3(1.26f, 0.06f, 0.96f), new Vector3(0f, 1.31f, 0f));
        Shape(t, "Trim", ShapeKind.Box, MachineTrim, new Vector3(1.24f, 0.08f, 0.94f), new Vector3(0f, 0.32f, 0f));
        Shape(t, "Hopper", ShapeKind.Cylinder, Metal, new Vector3(0.8f, 0.45f, 0.8f), new Vector3(0f, 1.56f, 0f));
        Shape(t, "Dome", ShapeKind.Sphere, Glass, new Vector3(0.7f, 0.5f, 0.7f), new Vector3(0f, 1.8f, 0f));
        for (int i = 0; i < 5; i++)
        {
            float a = i / 5f * MathF.PI * 2f;
            Shape(t, $"Dome Bait {i + 1}", ShapeKind.Sphere, ItemTemplates.BaitOrange, new Vector3(0.17f),
                new Vector3(MathF.Cos(a) * 0.16f, 1.82f + (i % 2) * 0.06f, MathF.Sin(a) * 0.16f));
        }
        Shape(t, "Chute", ShapeKind.Box, ItemTemplates.BaitOrange, new Vector3(0.5f, 0.12f, 0.35f), new Vector3(0f, 0.35f, 0.55f));
        var drum = Point(t, "Drum", new Vector3(0f, 0.85f, 0.47f));
        Shape(drum, "Drum Wheel", ShapeKind.Cylinder, MachineTrim, new Vector3(0.5f, 0.08f, 0.5f), Vector3.Zero, new Vector3(90f, 0f, 0f));
        Shape(drum, "Drum Spoke A", ShapeKind.Box, MachinePurple, new Vector3(0.46f, 0.06f, 0.1f), new Vector3(0f, 0f, 0.05f));
        Shape(drum, "Drum Spoke B", ShapeKind.Box, MachinePurple, new Vector3(0.06f, 0.46f, 0.1f), new Vector3(0f, 0f, 0.05f));
        foreach (var x in new[] { -0.5f, 0.5f })
            Shape(t, x < 0 ? "Foot Left" : "Foot Right", ShapeKind.Box, RodBlack, new Vector3(0.2f, 0.1f, 0.95f), new Vector3(x, 0.05f, 0f));

        var storage = root.AddComponent<FishBaitStorage>();
        storage.allowedCharacterType = CharacterType.All;
        storage.allowedCollectableType = CollectableType.Bait;
        storage.transferDelay = BaitMachineDelay;
        storage.animator = animator;
        storage.fishBaitTemplate = ItemTemplates.FishBait;

        WorldUi.Caption(root.transform, "BAIT", new Vector3(0f, CaptionHeight, 0f), BaitPlate);

        var motion = root.AddComponent<MachineRunMotion>();
        motion.animator = animator;
        motion.drum = drum;
        motion.body = body;
        return storage;
    }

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

    /// <summary>"Fish Bucket": a wide blue tub of water that the automated rods fill, with its count floating above.</summary>
    public static FishBucket FishBucket(Transform parent, Vector3 position, float yaw)
    {
        var root = Root(parent, "Fish Bucket", position, yaw);
        Audio(root);
        Trigger(root, new Vector3(0f, 0.75f, 0f), new Vector3(1.9f, 1.5f, 1.9f));
        Obstacle(root.transform, "Fish Bucket Solid", new Vector3(0f, 0.3f, 0f), new Vector3(1.1f, 0.6f, 1.1f));
        var t = root.transform;
        Shape(t, "Tub", ShapeKind.Cylinder, BucketBlue, new Vector3(1.1f, 0.6f, 1.1f), new Vector3(0f, 0.3f, 0f));
        Shape(t, "Rim", ShapeKind.Cylinder, BucketRim, new Vector3(1.18f, 0.06f, 1.18f), new Vector3(0f, 0.62f, 0f));
        Shape(t, "Water", ShapeKind.Cylinder, Water, new Vector3(0.98f, 0.02f, 0.98f), new Vector3(0f, 0.6f, 0f));
        foreach (var x in new[] { -0.58f, 0.58f })
            Shape(t, x < 0 ? "Handle Left" : "Handle Right", ShapeKind.Box, BucketRim, new Vector3(0.06f, 0.14f, 0.24f), new Vector3(x, 0.5f, 0f));

        var effect = new GameObject("Fish In Bucket", t);
        var heap = new (Color C, Vector3 P, Vector3 E)[]
        {
            (Color.FromHex(0xC9CED6), new(-0.18f, 0.66f, 0.05f), new(0f, 30f, 70f)),
            (Color.FromHex(0xF07A2A), new(0.15f, 0.68f, -0.12f), new(0f, -40f, 110f)),
            (Color.FromHex(0x3D5E8C), new(0.05f, 0.7f, 0.2f), new(20f, 80f, 90f)),
        };
        for (int i = 0; i < heap.Length; i++)
            Shape(effect.transform, $"Heap Fish {i + 1}", ShapeKind.Sphere, heap[i].C, new Vector3(0.1f, 0.16f, 0.36f), heap[i].P, heap[i].E);
        Shape(effect.transform, "Splash Ring", ShapeKind.Cylinder, Color.FromHex(0xE6FAFF, 170), new Vector3(0.7f, 0.015f, 0.7f),
            new Vector3(0f, 0.62f, 0f));
        effect.SetActive(false);

        var canvas = WorldUi.Canvas(t, "Bucket UI", new Vector3(0f, 1.35f, 0f));
        var (count, shadow) = WorldUi.ShadowedLabel(canvas, "Bucket Count", Vector2.Zero, 52f, Color.White);

        var bucket = root.AddComponent<FishBucket>();
        bucket.allowedCharacterType = CharacterType.All;
        bucket.allowedCollectableType = CollectableType.Fish;
        bucket.transferDelay = FishBucketDelay;
        bucket.storageLimit = FishBucketLimit;
        bucket.fishEffect = effect;
        bucket.fishArrivePos = Point(t, "Fish Arrive Point", new Vector3(0f, 0.7f, 0f));
        bucket.particlePos = Point(t, "Splash Point", new Vector3(0f, 0.66f, 0f));
        bucket.jumpPower = FishBucketJumpPower;
        bucket.moveToBucketDuration = FishBucketFlight;
        bucket.countText = count;
        bucket.countShadowText = shadow;
        return bucket;
    }

    /// <summary>"Sell Stand": a market stall with a striped awning, four display places and its "Money Area" at its right.</summary>
    public static FishSellStand SellStand(Transform parent, Vector3 position, float yaw)
    {
        var root = Root(parent, "Sell Stand", position, yaw);
        Audio(root);
        Trigger(root, new Vector3(0f, 0.75f, 1.05f), new Vector3(2.0f, 1.5f, 1.4f));
        Obstacle(root.transform, "Sell Stand Solid", new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.9f, 0.8f));
        var t = root.transform;
        Shape(t, "Counter", ShapeKind.Box, Wood, new Vector3(1.8f, 0.85f, 0.8f), new Vector3(0f, 0.425f, 0f));
        Shape(t, "Counter Top", ShapeKind.Box, WoodLight, new Vector3(1.9f, 0.06f, 0.9f), new Vector3(0f, 0.88f, 0f));
        Shape(t, "Ice Tray", ShapeKind.Box, Color.FromHex(0xE4F4FA), new Vector3(1.6f, 0.03f, 0.6f), new Vector3(0f, 0.925f, 0f));
        foreach (var x in new[] { -0.88f, 0.88f })
            Shape(t, x < 0 ? "Post Left" : "Post Right", ShapeKind.Box, WoodDark, new Vector3(0.08f, 1.3f, 0.08f), new Vector3(x, 1.5f, -0.35f));
        for (int i = 0; i < 6; i++)
            Shape(t, $"Awning Stripe {i + 1}", ShapeKind.Box, i % 2 == 0 ? AwningRed : AwningWhite, new Vector3(0.34f, 0.05f, 1.0f),
                new Vector3(-0.85f + 0.34f * i, 2.12f, 0.05f), new Vector3(-12f, 0f, 0f));
        Shape(t, "Sign", ShapeKind.Box, MachineTrim, new Vector3(0.9f, 0.26f, 0.05f), new Vector3(0f, 1.85f, -0.36f));

        var display = new GameObject("Fish Display", t).transform;
        display.localPosition = new Vector3(0f, 0.98f, 0.05f);
        var slots = new Transform[SellDisplaySlots];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = Point(display, $"Display Slot {i + 1}", new Vector3(-0.57f + 0.38f * i, 0f, 0f), new Vector3(0f, 0f, 90f));

        WorldUi.Caption(t, "SELL", new Vector3(0f, CaptionHeight, 0f), SellPlate);

        var area = MoneyArea(t, new Vector3(1.9f, 0f, 0.9f));

        var stand = root.AddComponent<FishSellStand>();
        stand.allowedCharacterType = CharacterType.All;
        stand.allowedCollectableType = CollectableType.Fish;
        stand.transferDelay = SellStandDelay;
        stand.fishSpawnSlotList = slots;
        stand.destroyFishDuration = SoldFishOnDisplay;
        stand.moneyTemplate = ItemTemplates.MoneyPile;
        stand.collectMoneyArea = area;
        return stand;
    }

    /// <summary>"Money Area": a green mat with a 3 × 3 grid of pile places; only the player picks money up.</summary>
    private static CollectMoneyArea MoneyArea(Transform parent, Vector3 position)
    {
        var root = new GameObject("Money Area", parent);
        root.transform.localPosition = position;
        Audio(root);
        Trigger(root, new Vector3(0f, 0.75f, 0f), new Vector3(1.6f, 1.5f, 1.6f));
        // A pale mat with a green border: the green bills stand out on it, and the border says "money goes here".
        Shape(root.transform, "Money Mat Edge", ShapeKind.Box, MoneyMatEdge, new Vector3(1.5f, 0.02f, 1.5f), new Vector3(0f, 0.01f, 0f), isStatic: true);
        Shape(root.transform, "Money Mat", ShapeKind.Box, MoneyMat, new Vector3(1.34f, 0.022f, 1.34f), new Vector3(0f, 0.012f, 0f), isStatic: true);

        var slots = new Transform[MoneyGridSide * MoneyGridSide];
        float half = (MoneyGridSide - 1) * MoneySlotSpacing / 2f;
        for (int z = 0; z < MoneyGridSide; z++)
            for (int x = 0; x < MoneyGridSide; x++)
                slots[z * MoneyGridSide + x] = Point(root.transform, $"Money Slot {z * MoneyGridSide + x + 1}",
                    new Vector3(-half + x * MoneySlotSpacing, 0f, -half + z * MoneySlotSpacing));

        var area = root.AddComponent<CollectMoneyArea>();
        area.transferDelay = MoneyAreaDelay;
        area.moneySpawnSlotList = slots;
        return area;
    }

    /// <summary>
    /// A rod's bait bucket: a red pail with six places per layer for the visible bait. Not solid: it stands in the
    /// path between the rods, and characters, crew included, head straight for it.
    /// </summary>
    private static FishBaitBucket BaitBucket(Transform parent, string name, Vector3 position)
    {
        var root = new GameObject(name, parent);
        root.transform.localPosition = position;
        Audio(root);
        Trigger(root, new Vector3(0f, 0.75f, 0f), new Vector3(1.0f, 1.5f, 1.0f));
        var t = root.transform;
        // A low pail, so the bait heaped on it shows from the first one on.
        Shape(t, "Pail", ShapeKind.Cylinder, BaitBucketRed, new Vector3(0.6f, 0.2f, 0.6f), new Vector3(0f, 0.1f, 0f));
        Shape(t, "Pail Band", ShapeKind.Cylinder, Metal, new Vector3(0.62f, 0.04f, 0.62f), new Vector3(0f, 0.16f, 0f));

        var pile = new GameObject("Bait Pile", t).transform;
        pile.localPosition = new Vector3(0f, 0.08f, 0f);
        var slots = new Transform[BaitSlotsPerLayer];
        for (int i = 0; i < slots.Length; i++)
        {
            float a = i / (float)slots.Length * MathF.PI * 2f;
            float r = i == 0 ? 0f : 0.15f;
            slots[i] = Point(pile, $"Bait Slot {i + 1}", new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), new Vector3(0f, i * 37f, 0f));
        }

        var bucket = root.AddComponent<FishBaitBucket>();
        bucket.allowedCharacterType = CharacterType.All;
        bucket.allowedCollectableType = CollectableType.Bait;
        bucket.transferDelay = BaitBucketDelay;
        bucket.spawnSlotList = slots;
        bucket.spawnObject = ItemTemplates.BaitInBucket;

        var hint = new GameObject("Bait Wanted", t);
        hint.transform.localPosition = new Vector3(0f, 1.15f, 0f);
        Shape(hint.transform, "Wanted Pouch", ShapeKind.Sphere, ItemTemplates.BaitOrange, new Vector3(0.36f, 0.26f, 0.36f), Vector3.Zero);
        Shape(hint.transform, "Wanted Tie", ShapeKind.Cylinder, ItemTemplates.BaitDark, new Vector3(0.15f, 0.09f, 0.15f), new Vector3(0f, 0.15f, 0f));
        Shape(hint.transform, "Wanted Pointer", ShapeKind.Box, ItemTemplates.BaitDark, new Vector3(0.12f, 0.12f, 0.12f), new Vector3(0f, -0.24f, 0f),
            new Vector3(45f, 0f, 45f));
        var show = root.AddComponent<EmptyBucketHint>();
        show.bucket = bucket;
        show.hint = hint;
        return bucket;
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

    private static GameObject Root(Transform parent, string name, Vector3 position, float yaw)
    {
        var root = new GameObject(name, parent);
        root.transform.localPosition = position;
        root.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        return root;
    }
}
