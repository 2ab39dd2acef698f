using System.Numerics;
using Deckhand.Engine;
using UI;
using static Deckhand.Game.Content.Parts;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    public const string UpgradePadName = "Upgrade Pad";

    public static readonly Color UpgradeGreen = Color.FromHex(0x3FB55A);
    public static readonly Color UpgradeRim = Color.FromHex(0xEAF7EC);
    public static readonly Color UpgradePlate = Color.FromHex(0x2E8F45, 235);

    /// <summary>Wide enough to find, small enough that nobody crosses it on the way to somewhere else.</summary>
    public const float UpgradePadSize = 1f;

    /// <summary>The white rim round the green top: the pad's edge, where standing on it begins.</summary>
    private const float UpgradePadRim = 0.1f;

    /// <summary>
    /// "Upgrade Pad": a round green pad with a white rim and an up arrow painted on it, under a green "UPGRADES"
    /// caption. Standing on it opens the upgrade panel (the deckhand's and the crew's upgrades, the hire).
    /// </summary>
    public static UpgradeAreaController UpgradePad(Transform parent, Vector3 position, float yaw)
    {
        var root = Root(parent, UpgradePadName, position, yaw);
        const float rim = UpgradePadSize + UpgradePadRim;
        Trigger(root, new Vector3(0f, 0.75f, 0f), new Vector3(rim, 1.5f, rim));
        var t = root.transform;
        Shape(t, "Upgrade Pad Rim", ShapeKind.Cylinder, UpgradeRim, new Vector3(rim, 0.03f, rim),
            new Vector3(0f, 0.015f, 0f), isStatic: true);
        Shape(t, "Upgrade Pad Top", ShapeKind.Cylinder, UpgradeGreen, new Vector3(UpgradePadSize - 0.1f, 0.04f, UpgradePadSize - 0.1f),
            new Vector3(0f, 0.02f, 0f), isStatic: true);
        // An arrow on the pad, pointing to the bow: a head of two slanted bars over a stem.
        Shape(t, "Upgrade Pad Arrow Stem", ShapeKind.Box, UpgradeRim, new Vector3(0.14f, 0.02f, 0.42f), new Vector3(0f, 0.045f, -0.1f),
            isStatic: true);
        Shape(t, "Upgrade Pad Arrow Left", ShapeKind.Box, UpgradeRim, new Vector3(0.14f, 0.02f, 0.36f), new Vector3(-0.1f, 0.045f, 0.16f),
            new Vector3(0f, -40f, 0f), isStatic: true);
        Shape(t, "Upgrade Pad Arrow Right", ShapeKind.Box, UpgradeRim, new Vector3(0.14f, 0.02f, 0.36f), new Vector3(0.1f, 0.045f, 0.16f),
            new Vector3(0f, 40f, 0f), isStatic: true);
        WorldUi.Caption(t, "UPGRADES", new Vector3(0f, 1.6f, 0f), UpgradePlate);
        return root.AddComponent<UpgradeAreaController>();
    }
}
