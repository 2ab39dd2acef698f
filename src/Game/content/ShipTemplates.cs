using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Player;

namespace Deckhand.Game.Content;

/// <summary>
/// The six ship templates. Each is a deck with rails (the deck on the ground layer, the rails solid), its stations,
/// the crew's spots, the camera's follow limits and the reward ship's stop point, all from the ship's plan
/// (<see cref="ShipPlans"/>): every ship is larger than the last, carries more, and has a hull and superstructure of
/// its own (<see cref="ShipLooks"/>).
/// </summary>
public static class ShipTemplates
{
    public const float DeckThickness = 0.25f;
    public const float RailHeight = 0.9f;
    public const float RailThickness = 0.2f;
    public const int CrewSpots = 5;
    /// <summary>How much wider the hull is than the deck.</summary>
    public const float HullOverhang = 0.3f;

    /// <summary>How far the bow reaches beyond the deck's forward end.</summary>
    public static float BowLength(float deckWidth) => deckWidth / 2f;

    public static readonly Color Window = Color.FromHex(0x9ED8EC);

    /// <summary>Deck width (x) and length (z) of a ship.</summary>
    public static Vector2 DeckSize(int level) => ShipPlans.Of(level).Deck;

    public static void Register(ResourceRegistry resources)
    {
        for (int level = 1; level <= BuiltInData.ShipCount; level++)
        {
            int l = level;
            var name = BuiltInData.ShipName(l);
            resources.Register(PlayerUpgradeShipController.ShipTemplatePath + name, new Template(name, () => Build(l)));
        }
    }

    public static GameObject Build(int level)
    {
        var plan = ShipPlans.Of(level);
        var size = plan.Deck;
        var root = new GameObject(BuiltInData.ShipName(level));
        var t = root.transform;
        BuildHull(t, size, plan.Look);
        plan.Look.Superstructure(t, size);
        var layout = new ShipLayout(level, plan, t);
        layout.Place();
        if (t.FindDeep(ShipLayout.UpgradeSpotName) is { } upgradeSpot)
            Stations.UpgradePad(upgradeSpot.parent!, upgradeSpot.localPosition, upgradeSpot.localEulerAngles.Y);
        if (level == 1) TutorialContent.ApplyToStations(root);

        var crew = root.AddComponent<ShipCrewController>();
        crew.crewTemplate = CrewCharacter.Template;
        crew.controlRodsEverySec = 0.5f;
        crew.crewIdlePositions = layout.CrewIdleSpots.ToArray();
        crew.baitMachinePositions = layout.BaitMachineSpots;
        crew.rods = layout.Rods.ToArray();

        var follow = root.AddComponent<ShipFollowInfo>();
        // The camera follows the player along the deck and holds for the last stretch at either end. The same at both
        // ends: the orbit may turn the view round.
        follow.forwardThreshold = MathF.Max(0f, size.Y / 2f - CameraRig.EndHold);
        follow.backwardThreshold = MathF.Max(0f, size.Y / 2f - CameraRig.EndHold);

        Spot(t, PlayerUpgradeShipController.ArrivalSpotName, plan.Arrival.At, plan.Arrival.Yaw);

        var reward = root.AddComponent<ShipRewardManPositionData>();
        reward.rewardShipPosition = Spot(t, "Reward Ship Stop", plan.RewardStop.At, plan.RewardStop.Yaw);
        Afloat(root, level, size);
        return root;
    }

    /// <summary>
    /// How the ship lies in the sea for the eye: a slow bob and roll that the camera shares, foam along the waterline, a
    /// short wake, and the deck that shadows fall on. The bigger the ship, the slower and smaller its motion.
    /// </summary>
    private static void Afloat(GameObject root, int level, Vector2 size)
    {
        float w = size.X, l = size.Y, side = (w + HullOverhang) / 2f;
        var afloat = root.AddComponent<Floating>();
        afloat.carriesView = true;
        afloat.bob = 0.075f - 0.006f * level;
        afloat.roll = 1.25f - 0.1f * level;
        afloat.pitch = 0.5f - 0.04f * level;
        afloat.period = 6.5f + 0.5f * level;
        afloat.waterline = [new(-side, -l / 2f), new(side, -l / 2f), new(side, l / 2f), new(0f, l / 2f + BowLength(w)), new(-side, l / 2f)];
        afloat.foam = 0.6f;
        afloat.wake = 3.5f + 0.25f * l;
        afloat.deck = [new(-w / 2f, -l / 2f), new(w / 2f, -l / 2f), new(w / 2f, l / 2f), new(0f, l / 2f + BowLength(w)),
            new(-w / 2f, l / 2f)];
    }

    /// <summary>The hull below the waterline, the walkable deck and the rails round it, in the ship's colours.</summary>
    private static void BuildHull(Transform ship, Vector2 size, ShipLook look)
    {
        float w = size.X, l = size.Y;
        var deck = new GameObject("Deck", ship) { layer = Layers.Ground };
        var deckBox = deck.AddComponent<BoxCollider>();
        deckBox.size = new Vector3(w, DeckThickness, l);
        deckBox.center = new Vector3(0f, -DeckThickness / 2f, 0f);
        Static(deck.transform, "Deck Planks", ShapeKind.Box, look.Deck, new Vector3(w, DeckThickness, l),
            new Vector3(0f, -DeckThickness / 2f, 0f));
        // Planks on a wooden deck; a steel deck shows its plates, wider apart.
        float seam = look.OpenRails ? 2.5f : 0.75f;
        for (float x = -w / 2f + seam; x < w / 2f - 0.5f; x += seam)
            Static(deck.transform, "Deck Seam", ShapeKind.Box, look.Seam, new Vector3(0.035f, 0.01f, l - 0.1f), new Vector3(x, 0.003f, 0f));

        // The hull: sides under the deck, a stripe at the deck line, a prow that narrows to the bow.
        Static(ship, "Hull", ShapeKind.Box, look.Hull, new Vector3(w + 0.3f, 1.8f, l), new Vector3(0f, -1.15f, 0f));
        Static(ship, "Hull Stripe", ShapeKind.Box, look.Stripe, new Vector3(w + 0.34f, 0.14f, l + 0.02f), new Vector3(0f, -0.32f, 0f));
        Static(ship, "Keel", ShapeKind.Box, look.Hull.Scale(0.45f), new Vector3(w * 0.6f, 0.5f, l * 0.9f), new Vector3(0f, -2.2f, 0f));
        float prow = w / MathF.Sqrt(2f);
        Static(ship, "Prow", ShapeKind.Box, look.Hull, new Vector3(prow, 1.8f, prow), new Vector3(0f, -1.15f, l / 2f),
            new Vector3(0f, 45f, 0f));
        Static(ship, "Prow Stripe", ShapeKind.Box, look.Stripe, new Vector3(prow + 0.03f, 0.14f, prow + 0.03f),
            new Vector3(0f, -0.32f, l / 2f), new Vector3(0f, 45f, 0f));
        Static(ship, "Prow Deck", ShapeKind.Box, look.Deck, new Vector3(prow - 0.2f, DeckThickness, prow - 0.2f),
            new Vector3(0f, -DeckThickness / 2f, l / 2f), new Vector3(0f, 45f, 0f));
        // The bow's sides rise to a rail on either edge, meeting at the stem: only the eye goes there (the bow rail
        // across the deck's end is what stops a walker), so they carry no solid.
        float edge = BowLength(w) * MathF.Sqrt(2f);
        for (int side = -1; side <= 1; side += 2)
        {
            var bow = new GameObject(side < 0 ? "Rail Bow Port" : "Rail Bow Starboard", ship).transform;
            bow.localPosition = new Vector3(side * (w / 4f - RailThickness / 4f), 0f, l / 2f + BowLength(w) / 2f - RailThickness / 4f);
            bow.localEulerAngles = new Vector3(0f, side * -45f, 0f);
            RailLook(bow, bow.gameObject.name, new Vector3(RailThickness, RailHeight, edge + RailThickness / 2f), look);
        }
        Static(ship, "Stem", ShapeKind.Cylinder, look.RailCap, new Vector3(0.24f, RailHeight + 0.85f, 0.24f),
            new Vector3(0f, (RailHeight - 0.85f) / 2f + 0.05f, l / 2f + BowLength(w) - 0.12f));

        // Rails: solid, so nobody walks through them, though the ground ray alone would already stop the player.
        float half = RailThickness / 2f;
        Rail(ship, "Rail Port", new Vector3(-w / 2f + half, 0f, 0f), new Vector3(RailThickness, RailHeight, l), look);
        Rail(ship, "Rail Starboard", new Vector3(w / 2f - half, 0f, 0f), new Vector3(RailThickness, RailHeight, l), look);
        Rail(ship, "Rail Bow", new Vector3(0f, 0f, l / 2f - half), new Vector3(w, RailHeight, RailThickness), look);
        Rail(ship, "Rail Stern", new Vector3(0f, 0f, -l / 2f + half), new Vector3(w, RailHeight, RailThickness), look);
    }

    private static void Rail(Transform ship, string name, Vector3 position, Vector3 size, ShipLook look)
    {
        var rail = new GameObject(name, ship) { layer = Layers.Obstacle };
        rail.transform.localPosition = position;
        var box = rail.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        RailLook(rail.transform, name, size, look);
    }

    /// <summary>What a rail of <paramref name="size"/> looks like, standing on its object's origin.</summary>
    private static void RailLook(Transform rail, string name, Vector3 size, ShipLook look)
    {
        var cap = new Vector3(size.X + 0.06f, 0.08f, size.Z + 0.06f);
        if (look.OpenRails)
        {
            // A steel rail: a top bar and a middle bar on posts, the sea seen through it.
            bool alongZ = size.Z > size.X;
            float length = alongZ ? size.Z : size.X;
            int posts = (int)(length / 1.5f);
            for (int i = 0; i <= posts; i++)
            {
                float at = -length / 2f + length * i / posts;
                var p = alongZ ? new Vector3(0f, (size.Y - 0.08f) / 2f, at) : new Vector3(at, (size.Y - 0.08f) / 2f, 0f);
                Static(rail, name + " Post", ShapeKind.Box, look.Rail, new Vector3(0.1f, size.Y - 0.08f, 0.1f), p);
            }
            var bar = alongZ ? new Vector3(0.06f, 0.06f, size.Z) : new Vector3(size.X, 0.06f, 0.06f);
            Static(rail, name + " Middle Bar", ShapeKind.Box, look.Rail, bar, new Vector3(0f, size.Y * 0.5f, 0f));
            Static(rail, name + " Toe Board", ShapeKind.Box, look.Rail, bar with { Y = 0.12f },
                new Vector3(0f, 0.06f, 0f));
        }
        else
            Static(rail, name + " Boards", ShapeKind.Box, look.Rail, new Vector3(size.X, size.Y - 0.08f, size.Z),
                new Vector3(0f, (size.Y - 0.08f) / 2f, 0f));
        Static(rail, name + " Cap", ShapeKind.Box, look.RailCap, cap, new Vector3(0f, size.Y - 0.04f, 0f));
    }

    /// <summary>Ship geometry never moves once the ship is built, so the renderer may merge it.</summary>
    internal static GameObject Static(Transform parent, string name, ShapeKind kind, Color color, Vector3 size, Vector3 position,
        Vector3 euler = default) => Parts.Shape(parent, name, kind, color, size, position, euler, isStatic: true);

    internal static Transform Spot(Transform parent, string name, Vector3 position, float yaw = 0f) =>
        Parts.Point(parent, name, position, new Vector3(0f, yaw, 0f));
}
