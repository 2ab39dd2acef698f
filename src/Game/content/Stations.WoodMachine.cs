using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using UI;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    public static readonly Color MillGreen = Color.FromHex(0x2F7D5B);
    public static readonly Color MillTrim = Color.FromHex(0x1F5A40);
    public static readonly Color LogBrown = Color.FromHex(0x8B5A2B);
    public static readonly Color WoodPlate = Color.FromHex(0xB5651D, 235);

    /// <summary>The wood machine's body, where characters cannot walk.</summary>
    public static readonly Vector3 WoodMachineBody = new(1.2f, 0.8f, 1.2f);

    /// <summary>The bench top, the widest of the machine.</summary>
    public const float WoodMachineTop = 1.3f;

    /// <summary>
    /// "Wood Machine": a square green saw bench with a log across its table, a stack of tan planks on it and a round saw
    /// blade standing up through the table that spins while it sells. Only the player buys: a crew member waiting
    /// beside it must not spend the player's money. The trigger reaches half a metre past the bench on every side.
    /// </summary>
    public static WoodBuyMachine WoodMachine(Transform parent, Vector3 position, float yaw)
    {
        var root = Root(parent, "Wood Machine", position, yaw);
        var animator = root.AddComponent<Animator>();
        Audio(root);
        AroundBody(root, Vector2.Zero, new Vector2(WoodMachineTop));
        Obstacle(root.transform, "Wood Machine Solid", new Vector3(0f, 0.6f, 0f), new Vector3(WoodMachineBody.X, 1.2f, WoodMachineBody.Z));

        var body = new GameObject("Machine Body", root.transform).transform;
        Shape(body, "Bench", ShapeKind.Box, MillGreen, WoodMachineBody, new Vector3(0f, 0.4f, 0f));
        Shape(body, "Bench Trim", ShapeKind.Box, MillTrim, new Vector3(1.24f, 0.08f, 1.24f), new Vector3(0f, 0.12f, 0f));
        Shape(body, "Bench Top", ShapeKind.Box, WoodLight, new Vector3(1.3f, 0.07f, 1.3f), new Vector3(0f, 0.835f, 0f));
        // The log lies across the back of the table, its cut ends to the sides.
        Shape(body, "Log", ShapeKind.Cylinder, LogBrown, new Vector3(0.36f, 1.0f, 0.36f), new Vector3(0f, 1.05f, 0.32f),
            new Vector3(0f, 0f, 90f));
        foreach (var x in new[] { -0.505f, 0.505f })
            Shape(body, x < 0 ? "Log End Left" : "Log End Right", ShapeKind.Cylinder, ItemTemplates.WoodTan, new Vector3(0.3f, 0.02f, 0.3f),
                new Vector3(x, 1.05f, 0.32f), new Vector3(0f, 0f, 90f));
        for (int i = 0; i < 3; i++)
            Shape(body, $"Plank Stack {i + 1}", ShapeKind.Box, ItemTemplates.WoodTan.Scale(1f - 0.05f * i), new Vector3(0.5f, 0.06f, 0.2f),
                new Vector3(0.3f, 0.9f + 0.065f * i, -0.3f), new Vector3(0f, 4f * i, 0f));
        // A table saw: the blade stands up through a slot, face on to the camera, and spins while the machine sells.
        var saw = Point(body, "Saw", new Vector3(-0.3f, 0.84f, -0.15f));
        Shape(saw, "Saw Blade", ShapeKind.Cylinder, Metal, new Vector3(0.56f, 0.03f, 0.56f), Vector3.Zero, new Vector3(90f, 0f, 0f));
        Shape(saw, "Saw Hub", ShapeKind.Cylinder, MachineTrim, new Vector3(0.14f, 0.05f, 0.14f), Vector3.Zero, new Vector3(90f, 0f, 0f));
        Shape(saw, "Saw Tooth", ShapeKind.Box, RodBlack, new Vector3(0.07f, 0.09f, 0.05f), new Vector3(0f, 0.25f, 0f));

        var machine = root.AddComponent<WoodBuyMachine>();
        machine.allowedCharacterType = CharacterType.Player;
        machine.allowedCollectableType = CollectableType.Wood;
        machine.transferDelay = WoodMachineDelay;
        machine.animator = animator;
        machine.woodTemplate = ItemTemplates.Wood;
        machine.moneyTemplate = ItemTemplates.MoneyBill;
        machine.woodSellData = BuiltInData.WoodSelling();
        var caption = WorldUi.Canvas(root.transform, "Wood Machine Caption", new Vector3(0f, CaptionHeight, 0f));
        machine.priceText = PlateLabel(caption, "Wood Machine Caption Plate", Vector2.Zero, new Vector2(170f, 80f), WoodPlate,
            WoodBuyMachine.CaptionFormat).Label;
        WorldUi.Label(caption, UI.LabelRank.Sign);

        var motion = root.AddComponent<MachineRunMotion>();
        motion.animator = animator;
        motion.drum = saw;
        motion.body = body;
        return machine;
    }

    /// <summary>A rounded plate at <paramref name="at"/> in a canvas (or in another widget) with a one- or two-line label on it.</summary>
    private static (Image Plate, Text Label) PlateLabel(Transform parent, string name, Vector2 at, Vector2 size, Color plate, string text,
        float fontSize = 30f, Color? ink = null, float roundness = 0.3f)
    {
        var back = new GameObject(name, parent);
        WorldUi.Rect(back, at, size);
        var image = back.AddComponent<Image>();
        image.color = plate;
        image.roundness = roundness;
        var label = new GameObject(name + " Text", back.transform);
        WorldUi.Rect(label, Vector2.Zero, size);
        var caption = label.AddComponent<Text>();
        caption.text = text;
        caption.fontSize = fontSize;
        caption.color = ink ?? Color.White;
        caption.outline = ink is null;
        return (image, caption);
    }
}
