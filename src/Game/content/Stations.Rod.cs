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
        AroundBody(root, new Vector2(0f, TrayZ), TraySize);

        RodModel(root.transform, animator);
        Shape(root.transform, "Catch Tray", ShapeKind.Box, WoodLight, new Vector3(TraySize.X, 0.08f, TraySize.Y),
            new Vector3(0f, 0.34f, TrayZ));
        Shape(root.transform, "Tray Leg", ShapeKind.Box, WoodDark, new Vector3(0.12f, 0.3f, 0.12f), new Vector3(0f, 0.15f, TrayZ));
        var points = new Transform[ManualRodMaximum];
        for (int i = 0; i < points.Length; i++)
        {
            // Side by side across the tray, as far apart as it allows.
            float along = points.Length == 1 ? 0f : -0.4f + 0.8f * i / (points.Length - 1);
            points[i] = Point(root.transform, $"Catch Spot {i + 1}", new Vector3(along, 0.44f, TrayZ), new Vector3(0f, 90f, 90f));
        }

        BaitBucket(root.transform, $"Rod {number} Bait Bucket", PailAt);

        var pickup = root.AddComponent<FishingRodCollectables>();
        // The crew carries bait only: a hand walking past must never leave with the catch.
        pickup.allowedCharacterType = CharacterType.Player;
        pickup.allowedCollectableType = CollectableType.Fish;
        pickup.transferDelay = RodPickupDelay;

        var canvas = WorldUi.Label(WorldUi.Canvas(root.transform, "Rod UI", RodUiPosition), UI.LabelRank.Count);
        var (back, fill) = WorldUi.Bar(canvas, "Catch Progress", Vector2.Zero, new Vector2(170f, 26f));
        var count = WorldUi.CountBadge(canvas, "Waiting Fish", new Vector2(0f, -56f), 64f, 38f);
        var ui = root.AddComponent<FishingRodUIController>();
        ui.progressImage = fill;
        ui.progressImageBackground = back;
        ui.caughtFishCountText = count;

        var rod = RodController<ManualFishingRodController>(root, ManualRodMaximum, rodId, points);
        RodUpgradeSpot(root.transform, rod, $"Rod {number}", RodUpgradeSpotAt, BuiltInData.TopCatchDelay(rodId));
        return rod;
    }

    /// <summary>
    /// An automated rod, "Auto Rod N" with "Auto Rod N Bait Bucket"; every fish it pulls out flies into <paramref name="fishBucket"/>.
    /// </summary>
    public static AutomatedFishingRodController AutomatedRod(Transform parent, int number, string rodId, Vector3 position, float yaw,
        FishBucket fishBucket)
    {
        var root = Root(parent, $"Auto Rod {number}", position, yaw);
        var animator = root.AddComponent<Animator>();
        var model = RodModel(root.transform, animator);
        Shape(root.transform, "Auto Base", ShapeKind.Box, Metal, new Vector3(0.5f, 0.12f, 0.5f), new Vector3(0f, 0.06f, 0f));
        BaitBucket(root.transform, $"Auto Rod {number} Bait Bucket", PailAt);

        var canvas = WorldUi.Label(WorldUi.Canvas(root.transform, "Rod UI", RodUiPosition), UI.LabelRank.Count);
        var (back, fill) = WorldUi.Bar(canvas, "Catch Progress", Vector2.Zero, new Vector2(170f, 26f));
        var ui = root.AddComponent<FishingRodUIController>();
        ui.progressImage = fill;
        ui.progressImageBackground = back;

        var rod = RodController<AutomatedFishingRodController>(root, AutomatedRodRun, rodId, new[] { model.Bobber });
        rod._fishBucket = fishBucket;
        RodUpgradeSpot(root.transform, rod, $"Auto Rod {number}", RodUpgradeSpotAt, BuiltInData.TopCatchDelay(rodId));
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
        Shape(pivot, "Reel", ShapeKind.Cylinder, Metal, new Vector3(0.14f, 0.06f, 0.14f), new Vector3(0.07f, 0f, 0.35f),
            new Vector3(0f, 0f, 90f));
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

    // A rod's bay along the rail, in the rod's own space (x along the rail, +z out to sea, the post at the rail): the
    // catch tray in front of the post, the bait pail on one side, the upgrade spot on the other. Rods stand
    // RodSpacing apart, so a bay's pad keeps a player's width from the next bay's spot and pail.
    public const float TrayZ = -0.62f;
    public static readonly Vector2 TraySize = new(1.05f, 0.42f);
    public static readonly Vector3 PailAt = new(1.65f, 0f, -0.7f);
    public static readonly Vector3 RodUpgradeSpotAt = new(-1.55f, 0f, -0.9f);
    public const float RodSpacing = 4.8f;

    /// <summary>
    /// The pad over a locked rod: the areas of its tray (or its base) and its pail, where the player will stand at it,
    /// and no further into the deck, where people walk past along the rail.
    /// </summary>
    public static readonly (Vector2 Center, Vector2 Size) RodPad = Around(
        new Vector2(-TraySize.X / 2f - StationReach, MathF.Min(PailAt.Z - PailWidth / 2f, TrayZ - TraySize.Y / 2f) - StationReach),
        new Vector2(PailAt.X + PailWidth / 2f + StationReach,
            MathF.Max(PailAt.Z + PailWidth / 2f, TrayZ + TraySize.Y / 2f) + StationReach));

    private static (Vector2 Center, Vector2 Size) Around(Vector2 min, Vector2 max) => ((min + max) / 2f, max - min);

    /// <summary>A spot is small: the player stands on it on purpose.</summary>
    public const float RodUpgradeSpotSize = 0.7f;

    private static readonly Color PadBlue = Color.FromHex(0x2D8FD5);
    private static readonly Color PadRim = Color.FromHex(0xE9F4FB);
    private static readonly Vector2 RodPanelSize = new(370f, 250f);
    /// <summary>How far, in reference units, a rod's open panel may move to keep off the player and the signs.</summary>
    private const float PanelReach = 900f;

    /// <summary>
    /// "… Upgrade Spot": a small blue pad beside the rod with an up arrow floating over it, and its panel (level, catch
    /// time, price, a money and a video button, a close button) floating over the rod's side of the deck. Standing on
    /// the pad fills a ring round the arrow; then the panel opens. Both are children of the rod, so a rod that is not
    /// out has neither.
    /// </summary>
    private static FishingRodUpgrade RodUpgradeSpot(Transform rodRoot, FishingRodControllerBase rod, string rodName, Vector3 at,
        float topDelay)
    {
        const float size = RodUpgradeSpotSize;
        var spot = Root(rodRoot, $"{rodName} Upgrade Spot", at, 0f);
        Trigger(spot, new Vector3(0f, 0.75f, 0f), new Vector3(size, 1.5f, size));
        Shape(spot.transform, "Pad", ShapeKind.Cylinder, PadRim, new Vector3(size, 0.03f, size), new Vector3(0f, 0.015f, 0f));
        Shape(spot.transform, "Pad Top", ShapeKind.Cylinder, PadBlue, new Vector3(size - 0.12f, 0.04f, size - 0.12f),
            new Vector3(0f, 0.02f, 0f));

        var badge = WorldUi.Canvas(spot.transform, "Upgrade Spot Badge", new Vector3(0f, 0.45f, 0f));
        var ring = Ui.Rect("Upgrade Spot Ring", badge, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(76f, 76f));
        var progress = ring.Picture(Color.FromHex(0xFFFFFF, 230), roundness: 0.5f);
        progress.fillMethod = ImageFill.Radial;
        progress.fillAmount = 0f;
        var disc = Ui.Rect("Upgrade Spot Disc", badge, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(58f, 58f));
        disc.Picture(PadBlue, Drawings.Disc("Upgrade Disc", PadBlue, PadRim));
        UpArrow(disc.transform, "Upgrade Spot Arrow", 30f, Color.White);
        var maxed = Ui.Rect("Upgrade Spot Max", badge, Ui.Centre, Ui.Centre, new Vector2(0f, -48f), new Vector2(90f, 36f));
        maxed.Picture(UpgradeWidgets.Ink.WithAlpha(220), roundness: 0.5f);
        Ui.Fill("Upgrade Spot Max Label", maxed.transform).Label(FishingRodUpgrade.MaxText, 26f, Color.White, outline: false);

        var upgrade = spot.AddComponent<FishingRodUpgrade>();
        upgrade._mainController = rod;
        upgrade.minDelaySec = topDelay;
        upgrade.upgradeProgress = progress;
        upgrade.maxedBadge = maxed.gameObject;
        RodUpgradePanel(spot.transform, rodName, upgrade);
        // Over the head of the player on the spot while the ring fills; the panel takes its place once open.
        WorldUi.Label(badge, UI.LabelRank.Decoration, yieldTo: upgrade.canvas);
        return upgrade;
    }

    private static void RodUpgradePanel(Transform spot, string rodName, FishingRodUpgrade upgrade)
    {
        // Just over the head of the player standing on the spot: beside the rod, and never over the player.
        var canvasGo = WorldUi.Canvas(spot, $"{rodName} Upgrade Panel", new Vector3(0f, 2.3f, 0f)).gameObject;
        canvasGo.AddComponent<RectTransform>().Anchor(Ui.Centre, Ui.Centre, new Vector2(0.5f, 1f), Vector2.Zero, RodPanelSize);
        var window = Ui.Fill("Rod Upgrade Window", canvasGo.transform);
        window.Picture(UpgradeWidgets.Paper, roundness: 0.14f);

        var header = Ui.Rect("Rod Upgrade Header", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 10f),
            new Vector2(RodPanelSize.X - 20f, 60f));
        header.Picture(UpgradeWidgets.VideoPurple, roundness: 0.45f);
        var shadow = Ui.Rect("Rod Upgrade Caption Shadow", header.transform, Ui.Centre, Ui.Centre, new Vector2(2f, 3f),
                new Vector2(300f, 56f))
            .Label(FishingRodUpgrade.UpgradeCaption, 40f, WorldUi.Shadow, outline: false);
        var caption = Ui.Rect("Rod Upgrade Caption", header.transform, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(300f, 56f))
            .Label(FishingRodUpgrade.UpgradeCaption, 40f, Color.White, outline: false);
        var level = Ui.Rect("Rod Upgrade Level", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 78f), new Vector2(340f, 44f))
            .Label("LEVEL 1", 34f, UpgradeWidgets.VideoPurple, outline: false);
        var time = Ui.Rect("Rod Upgrade Time", window.transform, Ui.TopCentre, Ui.TopCentre, new Vector2(0f, 120f), new Vector2(340f, 40f))
            .Label("0 seconds", 28f, UpgradeWidgets.Ink, outline: false);

        var bottom = new Vector2(0.5f, 1f);
        var buttonSize = new Vector2(168f, 72f);
        var (money, _) = UpgradeWidgets.MoneyButton(window.transform, SceneNames.Current.RodUpgradeMoneyButton, bottom, new Vector2(1f, 1f),
            new Vector2(-6f, -14f), buttonSize, 34f);
        var video = UpgradeWidgets.VideoButton(window.transform, SceneNames.Current.RodUpgradeVideoButton, bottom, new Vector2(0f, 1f),
            new Vector2(6f, -14f), buttonSize, 32f);
        var close = UpgradeWidgets.CloseButton(window.transform, "Rod Upgrade Close Button", Ui.TopRight, new Vector2(-8f, 8f), 56f);

        // A window with buttons: it moves off the player's head and the signs, whole inside the window, and never fades.
        var label = WorldUi.LabelOf(canvasGo.transform, UI.LabelRank.Panel);
        label.canFade = false;
        label.keepWhole = true;
        label.reachInUse = PanelReach;

        upgrade.canvas = canvasGo;
        upgrade.upgradeText = caption;
        upgrade.upgradeTextShadow = shadow;
        upgrade.levelText = level;
        upgrade.timeText = time;
        upgrade.buttonMoney = money;
        upgrade.buttonAd = video;
        upgrade.hidePanelButton = close;
    }

    /// <summary>An up arrow drawn from bars: a head of narrowing steps, like a stepped triangle, over a stem.</summary>
    internal static void UpArrow(Transform parent, string name, float size, Color colour)
    {
        var arrow = Ui.Rect(name, parent, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(size, size));
        const int steps = 5;
        float step = size * 0.55f / steps;
        float headBottom = size * 0.05f;
        for (int i = 0; i < steps; i++)
            Ui.Rect($"{name} Head {i + 1}", arrow.transform, Ui.Centre, Ui.Centre, new Vector2(0f, headBottom - step * (i + 0.5f)),
                    new Vector2(size * (1f - i / (float)steps), step * 1.08f))
                .Picture(colour, roundness: 0.2f);
        Ui.Rect(name + " Stem", arrow.transform, Ui.Centre, Ui.Centre, new Vector2(0f, headBottom + size * 0.2f),
                new Vector2(size * 0.36f, size * 0.42f))
            .Picture(colour, roundness: 0.1f);
    }

    /// <summary>The rod's built-in record; the stored one replaces it when the rod wakes.</summary>
    private static FishingRodDataObject BuiltInRod(string rodId) =>
        BuiltInData.Rods().fishingRodsSources.FirstOrDefault(r => r.id == rodId) ?? new FishingRodDataObject { id = rodId };
}
