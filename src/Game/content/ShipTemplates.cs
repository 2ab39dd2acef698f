using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Player;

namespace Deckhand.Game.Content;

/// <summary>
/// The six ship templates. Each is a deck with rails (the deck on the ground layer, the rails solid), its stations,
/// the crew's spots, the camera's follow limits and the reward ship's stop point. Ship 1 is the base layout; every
/// later ship is wider and longer and carries more rods.
/// </summary>
public static class ShipTemplates
{
    public const float DeckThickness = 0.25f;
    public const float RailHeight = 0.9f;
    public const float RailThickness = 0.2f;
    public const int CrewSpots = 5;

    public static readonly Color DeckWood = Color.FromHex(0xC48A52);
    public static readonly Color DeckSeam = Color.FromHex(0xA8733F);
    public static readonly Color RailWood = Color.FromHex(0x8A5A32);
    public static readonly Color RailCap = Color.FromHex(0xD9A66B);
    public static readonly Color Hull = Color.FromHex(0x7A2E26);
    public static readonly Color HullStripe = Color.FromHex(0xF2E6CF);
    public static readonly Color Keel = Color.FromHex(0x3B2A20);
    public static readonly Color Cabin = Color.FromHex(0xF3EBDD);
    public static readonly Color CabinRoof = Color.FromHex(0x2F6F8F);
    public static readonly Color Window = Color.FromHex(0x9ED8EC);
    public static readonly Color SpotMark = Color.FromHex(0xB27B47);

    /// <summary>Deck width (x) and length (z) of a ship.</summary>
    public static Vector2 DeckSize(int level) => new(9f + 1.2f * (level - 1), 16f + 3f * (level - 1));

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
        var size = DeckSize(level);
        var root = new GameObject(BuiltInData.ShipName(level));
        var t = root.transform;
        BuildHull(t, size);
        var layout = new ShipLayout(level, size, t);
        layout.Place();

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

        var reward = root.AddComponent<ShipRewardManPositionData>();
        reward.rewardShipPosition = Spot(t, "Reward Ship Stop", new Vector3(size.X / 2f + 6f, 0f, -size.Y / 4f));
        return root;
    }

    /// <summary>The hull below the waterline, the walkable deck, the rails round it and the wheelhouse at the stern.</summary>
    private static void BuildHull(Transform ship, Vector2 size)
    {
        float w = size.X, l = size.Y;
        var deck = new GameObject("Deck", ship) { layer = Layers.Ground };
        var deckBox = deck.AddComponent<BoxCollider>();
        deckBox.size = new Vector3(w, DeckThickness, l);
        deckBox.center = new Vector3(0f, -DeckThickness / 2f, 0f);
        Static(deck.transform, "Deck Planks", ShapeKind.Box, DeckWood, new Vector3(w, DeckThickness, l), new Vector3(0f, -DeckThickness / 2f, 0f));
        for (float x = -w / 2f + 0.75f; x < w / 2f - 0.5f; x += 0.75f)
            Static(deck.transform, "Deck Seam", ShapeKind.Box, DeckSeam, new Vector3(0.035f, 0.01f, l - 0.1f), new Vector3(x, 0.003f, 0f));

        // The hull: sides under the deck, a stripe at the deck line, a prow that narrows to the bow.
        Static(ship, "Hull", ShapeKind.Box, Hull, new Vector3(w + 0.3f, 1.8f, l), new Vector3(0f, -1.15f, 0f));
        Static(ship, "Hull Stripe", ShapeKind.Box, HullStripe, new Vector3(w + 0.34f, 0.14f, l + 0.02f), new Vector3(0f, -0.32f, 0f));
        Static(ship, "Keel", ShapeKind.Box, Keel, new Vector3(w * 0.6f, 0.5f, l * 0.9f), new Vector3(0f, -2.2f, 0f));
        float prow = w / MathF.Sqrt(2f);
        Static(ship, "Prow", ShapeKind.Box, Hull, new Vector3(prow, 1.8f, prow), new Vector3(0f, -1.15f, l / 2f), new Vector3(0f, 45f, 0f));
        Static(ship, "Prow Deck", ShapeKind.Box, DeckWood, new Vector3(prow - 0.2f, DeckThickness, prow - 0.2f), new Vector3(0f, -DeckThickness / 2f, l / 2f),
            new Vector3(0f, 45f, 0f));

        // Rails: solid, so nobody walks through them, though the ground ray alone would already stop the player.
        float half = RailThickness / 2f;
        Rail(ship, "Rail Port", new Vector3(-w / 2f + half, 0f, 0f), new Vector3(RailThickness, RailHeight, l));
        Rail(ship, "Rail Starboard", new Vector3(w / 2f - half, 0f, 0f), new Vector3(RailThickness, RailHeight, l));
        Rail(ship, "Rail Bow", new Vector3(0f, 0f, l / 2f - half), new Vector3(w, RailHeight, RailThickness));
        Rail(ship, "Rail Stern", new Vector3(0f, 0f, -l / 2f + half), new Vector3(w, RailHeight, RailThickness));

        // The wheelhouse at the bow, on the port side: tall things forward never stand between the camera and the player.
        var cabin = new GameObject("Wheelhouse", ship).transform;
        cabin.localPosition = new Vector3(-w / 2f + 1.6f, 0f, l / 2f - 1.4f);
        Parts.Obstacle(cabin, "Wheelhouse Solid", new Vector3(0f, 1.1f, 0f), new Vector3(2.4f, 2.2f, 2.0f));
        Static(cabin, "Wheelhouse Walls", ShapeKind.Box, Cabin, new Vector3(2.4f, 2.2f, 2.0f), new Vector3(0f, 1.1f, 0f));
        Static(cabin, "Wheelhouse Roof", ShapeKind.Box, CabinRoof, new Vector3(2.7f, 0.18f, 2.3f), new Vector3(0f, 2.29f, 0f));
        for (int i = 0; i < 2; i++)
            Static(cabin, $"Wheelhouse Window {i + 1}", ShapeKind.Box, Window, new Vector3(0.7f, 0.55f, 0.04f), new Vector3(-0.55f + 1.1f * i, 1.5f, -1.01f));
        Static(cabin, "Funnel", ShapeKind.Cylinder, Hull, new Vector3(0.5f, 1.1f, 0.5f), new Vector3(0.5f, 2.9f, 0.4f));
    }

    private static void Rail(Transform ship, string name, Vector3 position, Vector3 size)
    {
        var rail = new GameObject(name, ship) { layer = Layers.Obstacle };
        rail.transform.localPosition = position;
        var box = rail.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        Static(rail.transform, name + " Boards", ShapeKind.Box, RailWood, new Vector3(size.X, size.Y - 0.08f, size.Z), new Vector3(0f, (size.Y - 0.08f) / 2f, 0f));
        Static(rail.transform, name + " Cap", ShapeKind.Box, RailCap, new Vector3(size.X + 0.06f, 0.08f, size.Z + 0.06f), new Vector3(0f, size.Y - 0.04f, 0f));
    }

    /// <summary>Ship geometry never moves once the ship is built, so the renderer may merge it.</summary>
    internal static GameObject Static(Transform parent, string name, ShapeKind kind, Color color, Vector3 size, Vector3 position,
        Vector3 euler = default) => Parts.Shape(parent, name, kind, color, size, position, euler, isStatic: true);

    internal static Transform Spot(Transform parent, string name, Vector3 position, float yaw = 0f) =>
        Parts.Point(parent, name, position, new Vector3(0f, yaw, 0f));
}
