using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using UI;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    public static readonly Color CrateNavy = Color.FromHex(0x2B4C7E);
    public static readonly Color CrateGold = Color.FromHex(0xF2C230);
    public static readonly Color ShipPlate = Color.FromHex(0x2B4C7E, 235);
    public static readonly Color Silhouette = Color.FromHex(0x8E98A2);

    /// <summary>The box's body, where characters cannot walk.</summary>
    public const float UpgradeBoxSide = 1.2f;

    /// <summary>How far the portholes' glass stands out of the crate's walls.</summary>
    private const float PortholeOut = 0.03f;

    /// <summary>The caption sits higher than other stations' so the next ship's silhouette fits between it and the box.</summary>
    public const float UpgradeCaptionHeight = CaptionHeight + 0.45f;

    /// <summary>
    /// "Upgrade Box": a navy crate with a gold rim and planks inside, where the wood for the next ship goes. Its
    /// caption counts the planks still missing over a bar of the paid share; while the player stands at it a small
    /// grey model of ship <paramref name="nextLevel"/> floats over it. The trigger reaches past the crate on every side.
    /// </summary>
    public static UpgradeShipBox UpgradeBox(Transform parent, Vector3 position, float yaw, int nextLevel)
    {
        var root = Root(parent, "Upgrade Box", position, yaw);
        Audio(root);
        // The rims and the portholes on the walls stand a little out of the crate.
        AroundBody(root, Vector2.Zero, new Vector2(UpgradeBoxSide + 2f * PortholeOut));
        Obstacle(root.transform, "Upgrade Box Solid", new Vector3(0f, 0.45f, 0f), new Vector3(UpgradeBoxSide, 0.9f, UpgradeBoxSide));

        var t = root.transform;
        const float h = 0.8f, half = UpgradeBoxSide / 2f, wall = 0.08f;
        Shape(t, "Crate Floor", ShapeKind.Box, CrateNavy.Scale(0.8f), new Vector3(UpgradeBoxSide, 0.06f, UpgradeBoxSide),
            new Vector3(0f, 0.03f, 0f));
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? 1f : -1f;
            var size = alongX ? new Vector3(UpgradeBoxSide, h, wall) : new Vector3(wall, h, UpgradeBoxSide);
            var at = alongX ? new Vector3(0f, h / 2f, sign * (half - wall / 2f)) : new Vector3(sign * (half - wall / 2f), h / 2f, 0f);
            Shape(t, $"Crate Wall {side + 1}", ShapeKind.Box, CrateNavy, size, at);
            var rim = alongX
                ? new Vector3(UpgradeBoxSide + 0.04f, 0.07f, wall + 0.04f)
                : new Vector3(wall + 0.04f, 0.07f, UpgradeBoxSide + 0.04f);
            Shape(t, $"Crate Rim {side + 1}", ShapeKind.Box, CrateGold, rim, new Vector3(at.X, h + 0.035f, at.Z));
        }
        for (int i = 0; i < 3; i++)
            Shape(t, $"Crate Plank {i + 1}", ShapeKind.Box, ItemTemplates.WoodTan.Scale(1f - 0.06f * i), new Vector3(0.95f, 0.06f, 0.22f),
                new Vector3(0f, 0.4f + 0.07f * i, -0.3f + 0.3f * i), new Vector3(0f, 8f - 8f * i, 0f));
        // A gold porthole on every outer face, so the crate reads as "ship" from wherever the camera sees it.
        for (int side = 0; side < 4; side++)
        {
            float yawOf = side * 90f;
            var face = Point(t, $"Crate Emblem {side + 1}", Vector3.Zero, new Vector3(0f, yawOf, 0f));
            Shape(face, "Porthole", ShapeKind.Cylinder, CrateGold, new Vector3(0.34f, 0.03f, 0.34f), new Vector3(0f, 0.42f, half + 0.01f),
                new Vector3(90f, 0f, 0f));
            Shape(face, "Porthole Glass", ShapeKind.Cylinder, ShipTemplates.Window, new Vector3(0.22f, 0.035f, 0.22f),
                new Vector3(0f, 0.42f, half + 0.012f), new Vector3(90f, 0f, 0f));
        }

        var canvas = WorldUi.Canvas(t, "Upgrade Box Caption", new Vector3(0f, UpgradeCaptionHeight, 0f));
        var caption = PlateLabel(canvas, "Upgrade Box Caption Plate", Vector2.Zero, new Vector2(200f, 92f), ShipPlate,
            string.Format(UpgradeShipBox.CaptionFormat, 0)).Label;
        var (barBack, barFill) = WorldUi.Bar(canvas, "Ship Progress", new Vector2(0f, 62f), new Vector2(180f, 22f));
        barBack.SetActive(true);

        var silhouette = NextShipShape(t, nextLevel);

        var box = root.AddComponent<UpgradeShipBox>();
        box.allowedCharacterType = CharacterType.All;
        box.allowedCollectableType = CollectableType.Wood;
        box.transferDelay = UpgradeBoxDelay;
        box.priceText = caption;
        WorldUi.Label(canvas, UI.LabelRank.Sign);
        var ui = root.AddComponent<UIShipUpgrade>();
        ui.progressImage = barFill;
        ui.nextShipShape = silhouette;
        return box;
    }

    /// <summary>
    /// The next ship in small, pointing bow to starboard of the box: a hull and deck in that ship's colours that grow
    /// with the level, its wheelhouse, and what tells that ship apart (a mast, a crane, a second deck, a bridge, flags).
    /// </summary>
    private static GameObject NextShipShape(Transform box, int level)
    {
        var root = new GameObject("Next Ship Silhouette", box);
        root.transform.localPosition = new Vector3(0f, 1.45f, 0f);
        root.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        var t = root.transform;
        var look = ShipPlans.Of(level).Look;
        float length = 0.9f + 0.08f * level, width = 0.34f + 0.02f * level;
        Shape(t, "Hull", ShapeKind.Box, look.Hull, new Vector3(width, 0.2f, length), Vector3.Zero);
        float prow = width / MathF.Sqrt(2f);
        Shape(t, "Prow", ShapeKind.Box, look.Hull, new Vector3(prow, 0.2f, prow), new Vector3(0f, 0f, length / 2f),
            new Vector3(0f, 45f, 0f));
        Shape(t, "Deck", ShapeKind.Box, look.Deck, new Vector3(width * 0.9f, 0.03f, length * 0.95f), new Vector3(0f, 0.11f, 0f));
        Shape(t, "Wheelhouse", ShapeKind.Box, Silhouette, new Vector3(width * 0.6f, 0.2f, 0.22f), new Vector3(0f, 0.22f, length * 0.22f));
        switch (level)
        {
            case 2:
                Shape(t, "Mast", ShapeKind.Cylinder, Silhouette, new Vector3(0.04f, 0.5f, 0.04f), new Vector3(0f, 0.37f, -length * 0.1f));
                break;
            case 3:
                Shape(t, "Crane Post", ShapeKind.Box, Silhouette, new Vector3(0.05f, 0.35f, 0.05f), new Vector3(0f, 0.3f, -length * 0.2f));
                Shape(t, "Crane Arm", ShapeKind.Box, Silhouette, new Vector3(0.04f, 0.04f, 0.4f), new Vector3(0f, 0.46f, -length * 0.32f),
                    new Vector3(-20f, 0f, 0f));
                break;
            case 4:
                Shape(t, "Upper Deck", ShapeKind.Box, Silhouette, new Vector3(width * 0.8f, 0.12f, length * 0.5f),
                    new Vector3(0f, 0.2f, -length * 0.15f));
                break;
            case 5:
                Shape(t, "Bridge", ShapeKind.Box, Silhouette, new Vector3(width * 0.8f, 0.3f, 0.3f), new Vector3(0f, 0.3f, length * 0.05f));
                break;
            default:
                for (int i = 0; i < 2; i++)
                {
                    float z = (i == 0 ? 0.3f : -0.3f) * length;
                    Shape(t, $"Flag Pole {i + 1}", ShapeKind.Cylinder, Silhouette, new Vector3(0.03f, 0.42f, 0.03f),
                        new Vector3(0f, 0.33f, z));
                    Shape(t, $"Flag {i + 1}", ShapeKind.Box, Silhouette, new Vector3(0.01f, 0.1f, 0.14f),
                        new Vector3(0f, 0.48f, z - 0.08f));
                }
                break;
        }
        root.SetActive(false);
        return root;
    }
}
