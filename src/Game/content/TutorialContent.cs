using System.Collections.Immutable;
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using Fishing;
using Player;
using Tutorials;
using UI;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

/// <summary>
/// The onboarding on the first ship, as one table: each step's name, the station that completes it (by its scene-object
/// name, which every layout of the first ship keeps), what it points at, its message and its waiting line. The table
/// sets the stations' tutorial fields when the first ship's template is built, and makes the steps of the game scene.
/// </summary>
public static class TutorialContent
{
    public const string ManagerName = "Tutorial Manager";
    /// <summary>The current step's arrow; only the current step's is out, so the name finds it.</summary>
    public static string ArrowName => SceneNames.Current.TutorialArrow;
    public const string HighlightName = "Tutorial Highlight";

    /// <summary>A pause after each step, so the player sees the step done before the next one asks for something.</summary>
    public const float DelayBetweenSteps = 0.8f;

    /// <summary>The waiting line, in two lines so it reads at the strip's own size.</summary>
    public const string WaitingForMoney = "Catch and sell more fish, then walk over the money on the mat:\n{0} more to go!";

    /// <summary>
    /// One step. <paramref name="Station"/> completes it; <paramref name="StationWaitsForAll"/> makes an unlock pad or a rod
    /// report only the whole purchase, and the upgrade box only the ship upgrade.
    /// </summary>
    /// <paramref name="Goal"/> is what done looks like on deck, for a step done before its turn.
    public sealed record Step(string Name, string Station, string Message, ImmutableArray<(string Name, CollectableType? Carrying)> Targets,
        bool StationWaitsForAll = false, string UnlockArea = "", string Rod = "", bool FullBuy = false, StepGoal Goal = StepGoal.None,
        float ExtraDelay = 0f);

    /// <summary>The first rod, which the bait steps are about.</summary>
    private const string FirstRod = "Rod 1 Catch Area";


    /// <summary>One place to point at, whatever the player carries.</summary>
    private static ImmutableArray<(string, CollectableType?)> At(string name) => [(name, null)];

    public static readonly ImmutableArray<Step> Steps =
    [
        new(TutorialName.UnlockRod, "Rod 1 Unlock",
            "Welcome aboard, deckhand! Stand on the pad with the price tag\\nto buy your first fishing rod.",
            At("Rod 1 Unlock"), StationWaitsForAll: true, UnlockArea: "Rod 1 Unlock", Goal: StepGoal.AreaOpen),
        new(TutorialName.UnlockBaitMachine, "Bait Machine Unlock",
            "A rod needs bait. Stand on this pad to buy the bait machine.",
            At("Bait Machine Unlock"), StationWaitsForAll: true, UnlockArea: "Bait Machine Unlock", Goal: StepGoal.AreaOpen),
        new(TutorialName.TakeBait, "Bait Machine",
            "Stand at the bait machine: bait piles up on your back.",
            At("Bait Machine"), Rod: FirstRod, Goal: StepGoal.BaitTaken),
        new(TutorialName.DepositBait, "Rod 1 Bait Bucket",
            "Carry the bait to the red pail beside your rod.",
            At("Rod 1 Bait Bucket"), Rod: FirstRod, Goal: StepGoal.RodBaited),
        new(TutorialName.TakeFish, "Rod 1 Catch Area",
            "Your rod is fishing! Step onto its tray with empty hands\\nand take each fish it catches.",
            At("Rod 1 Catch Area"), Goal: StepGoal.FishTaken),
        new(TutorialName.SellFish, "Sell Stand",
            "Take the fish to the market stall to sell them,\\nthen walk onto the mat to pick up the money.",
            At("Sell Stand"), Goal: StepGoal.FishSold),
        new(TutorialName.CompleteUpgrade, "Rod 1 Upgrade Spot",
            "You can afford a faster rod! Stand on the blue pad by the rod,\\nthen press the green button.",
            At("Rod 1 Upgrade Spot"), StationWaitsForAll: true, Rod: FirstRod, FullBuy: true, ExtraDelay: 0.5f),
        new(TutorialName.ActivateSecondRod, "",
            "A second rod is for sale now!",
            At("Rod 2 Unlock")),
        new(TutorialName.UnlockFish, "Glowfish Unlock",
            "New fish! Stand on the Glowfish pad: your rods catch them too,\\nand they sell for more.",
            At("Glowfish Unlock"), StationWaitsForAll: true, UnlockArea: "Glowfish Unlock", FullBuy: true, Goal: StepGoal.AreaOpen,
                ExtraDelay: 0.5f),
        new(TutorialName.TakeWood, "Wood Machine",
            "Time for a bigger ship! Open the wood machine,\\nthen stand at it with empty hands to buy planks.",
            [("Wood Machine Unlock", null), ("Wood Machine", CollectableType.Empty)], UnlockArea: "Wood Machine Unlock",
            FullBuy: true, Goal: StepGoal.WoodTaken, ExtraDelay: 0.5f),
        new(TutorialName.DepositWood, "Upgrade Box",
            "Carry the planks to the upgrade box: its NEW SHIP sign counts what is missing."
            + "\\nOut of money? Sell more fish, then buy more planks.",
            [("Upgrade Box", CollectableType.Wood), ("Wood Machine", CollectableType.Empty)], StationWaitsForAll: true),
    ];

    private static readonly Color ArrowYellow = Color.FromHex(0xFFC83D);
    private static readonly Color ArrowRim = Color.FromHex(0xE0571F);

    /// <summary>Sets the tutorial fields of the first ship's stations from the table; a station the table names but the ship lacks is
    /// reported.</summary>
    public static void ApplyToStations(GameObject ship)
    {
        for (int order = 0; order < Steps.Length; order++)
        {
            var step = Steps[order];
            if (step.Station.Length == 0) continue;
            var station = ship.transform.FindDeep(step.Station)?.gameObject;
            if (station is null)
            {
                Debug.LogError($"The tutorial step '{step.Name}' wants a station named '{step.Station}' on the first ship; there is none");
                continue;
            }
            if (station.GetComponent<UnlockAreaController>() is { } area)
            {
                area.isTutorial = true;
                area.tutorialOrder = order;
                area.isDependOnFullBuy = step.StationWaitsForAll;
            }
            else if (station.GetComponent<FishingRodUpgrade>() is { } rod)
            {
                rod.isTutorial = true;
                rod.tutorialOrder = order;
                rod.isDependOnFullBuy = step.StationWaitsForAll;
            }
            else if (station.GetComponent<CollectableTransferBase>() is { } transfer)
            {
                transfer.isTutorial = true;
                transfer.tutorialOrder = order;
                if (transfer is UpgradeShipBox box) box.isFullUpgradeRequired = step.StationWaitsForAll;
            }
            else
            {
                Debug.LogError($"The station '{step.Station}' of the tutorial step '{step.Name}' cannot report it");
            }
        }
    }

    /// <summary>The manager and one step per row, each with its arrow and its corner marks; they share the screen-edge arrow.</summary>
    public static TutorialManager Build(ScreenEdgePointer edgeArrow)
    {
        var root = new GameObject(ManagerName);
        var manager = root.AddComponent<TutorialManager>();
        manager.delayBetweenTutorials = DelayBetweenSteps;
        var steps = new Tutorial[Steps.Length];
        for (int order = 0; order < Steps.Length; order++) steps[order] = BuildStep(root.transform, order, Steps[order], edgeArrow);
        manager.onBoardingTutorials = steps;
        return manager;
    }

    private static Tutorial BuildStep(Transform parent, int order, Step row, ScreenEdgePointer edgeArrow)
    {
        var go = new GameObject($"Tutorial Step {order + 1} {row.Name}", parent);
        var decoration = Highlight(go.transform, out var corners);
        var arrow = Arrow(go.transform, out var model, out var picture);

        var step = go.AddComponent<Tutorial>();
        step.tutorialName = row.Name;
        step.order = order;
        step.extraDelayToActivate = row.ExtraDelay;
        step.message = row.Message;
        step.parentContainer = decoration.gameObject;
        step.arrowMesh = arrow.gameObject;
        step.isRequiredFullBuy = row.FullBuy;
        step.unlockAreaName = row.UnlockArea;
        step.fishingRodName = row.Rod;
        step.goal = row.Goal;
        step.waitingHint = row.FullBuy ? WaitingForMoney : "";

        var pointer = arrow.gameObject.AddComponent<TutorialPointer>();
        pointer.step = step;
        pointer.targets = row.Targets.Select(t => new TutorialTarget { objectName = t.Name, whileCarrying = t.Carrying }).ToArray();
        pointer.model = model;
        pointer.picture = picture;
        pointer.decoration = decoration;
        pointer.decorationCorners = corners;
        pointer.edgeArrow = edgeArrow;
        pointer.padHeight = Stations.PriceTagHeight + 1.4f;
        // Out only while the step is current and shown; the model only once the pointer has found the target.
        model.SetActive(false);
        arrow.gameObject.SetActive(false);
        return step;
    }

    /// <summary>
    /// A fat yellow arrow with an orange rim pointing down at the target. It is drawn flat towards the camera, over the
    /// deck, so it reads as an arrow from the camera's height and nothing on deck hides it.
    /// </summary>
    private static Transform Arrow(Transform parent, out GameObject model, out Image picture)
    {
        var arrow = new GameObject(ArrowName, parent).transform;
        var canvas = WorldUi.Canvas(arrow, SceneNames.Current.TutorialArrowModel, new Vector3(0f, ArrowRise, 0f));
        model = canvas.gameObject;
        // Over everything but the player, the buttons and its target's own tag; it points down at its target, so it moves
        // only up and down (below a button, over a tag), and over the player it turns see-through (the corner marks stay).
        var label = WorldUi.LabelOf(canvas, LabelRank.Arrow, station: arrow.gameObject);
        label.sideways = false;
        label.fadesOverPlayer = true;
        label.pointsAt = arrow;
        label.reach = label.reachInUse = 320f;
        var image = new GameObject("Tutorial Arrow Picture", canvas);
        WorldUi.Rect(image, Vector2.Zero, ArrowPixels);
        picture = image.AddComponent<Image>();
        picture.sprite = Drawings.Arrow("Tutorial Arrow", ArrowYellow, ArrowRim);
        picture.color = Color.White;
        // The sprite points up; turned over, it points down at the deck.
        picture.rotation = 180f;
        label.arrow = picture;
        return arrow;
    }

    /// <summary>The arrow picture's size in the world canvas's pixels, and how far its middle stands over the arrow's tip.</summary>
    private static readonly Vector2 ArrowPixels = new(120f, 150f);
    private const float ArrowRise = 0.6f;

    /// <summary>Four yellow corner marks on the deck, which the pointer lays round the target's area.</summary>
    private static Transform Highlight(Transform parent, out Transform[] corners)
    {
        var root = new GameObject(HighlightName, parent).transform;
        corners = new Transform[4];
        const float length = 0.42f, width = 0.09f, height = 0.03f;
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? 1f : -1f, sz = i < 2 ? 1f : -1f;
            var corner = Point(root, $"Tutorial Highlight Corner {i + 1}", Vector3.Zero);
            // Each mark's two arms run inwards from the corner along both sides.
            Shape(corner, "Arm X", ShapeKind.Box, ArrowYellow, new Vector3(length, height, width),
                new Vector3(-sx * (length / 2f - width / 2f), 0f, 0f));
            Shape(corner, "Arm Z", ShapeKind.Box, ArrowYellow, new Vector3(width, height, length), new Vector3(0f, 0f,
                -sz * (length / 2f - width / 2f)));
            corners[i] = corner;
        }
        return root;
    }
}
