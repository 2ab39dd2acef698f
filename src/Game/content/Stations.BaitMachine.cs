/*
 * Builds the bait dispenser: one root object that carries the solid, the caption and the
 * components, with the visible machine as a child. The storage and the run motion share one
 * Animator, so it is added first and handed to both. The motion also gets the body and the drum,
 * which is why those shapes hang from transforms of their own. The caller receives the storage
 * component rather than the object.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Fishing.Collectable;
using static Deckhand.Game.Content.Parts;
using static Deckhand.Game.Content.StationPalette;
using static Deckhand.Game.Content.Tuning;

namespace Deckhand.Game.Content;

public static partial class Stations
{
    /// <summary>What the player sees of the bait machine from above: the cabinet and the chute in front of it.</summary>
    public static readonly (Vector2 Center, Vector2 Size) BaitMachineBody = (new Vector2(0f, 0.12f), new Vector2(1.26f, 1.2f));

    /// <summary>Where a crew member stands to take bait: in front of the chute, inside the area.</summary>
    public const float BaitMachineFront = 0.95f;

    /// <summary>"Bait Machine": a purple cabinet with a hopper and a front drum that spins while it works.</summary>
    public static FishBaitStorage BaitMachine(Transform parent, Vector3 position, float yaw, string name = "Bait Machine")
    {
        var root = Root(parent, name, position, yaw);
        var animator = root.AddComponent<Animator>();
        Audio(root);
        AroundBody(root, BaitMachineBody.Center, BaitMachineBody.Size);
        // Covers only the cabinet, z -0.45 to 0.45. The chute reaches to z 0.725 and stays outside
        // it, so a character can step right up to the bait.
        Obstacle(root.transform, "Bait Machine Solid", new Vector3(0f, 0.7f, 0f), new Vector3(1.2f, 1.4f, 0.9f));

        // The solid and the caption hang from the root instead, so moving this body leaves them in
        // place.
        var body = new GameObject("Machine Body", root.transform).transform;
        var t = body;
        Shape(t, "Cabinet", ShapeKind.Box, MachinePurple, new Vector3(1.2f, 1.2f, 0.9f), new Vector3(0f, 0.7f, 0f));
        Shape(t, "Cabinet Top", ShapeKind.Box, MachineTop, new Vector3(1.26f, 0.06f, 0.96f), new Vector3(0f, 1.31f, 0f));
        Shape(t, "Trim", ShapeKind.Box, MachineTrim, new Vector3(1.24f, 0.08f, 0.94f), new Vector3(0f, 0.32f, 0f));
        Shape(t, "Hopper", ShapeKind.Cylinder, Metal, new Vector3(0.8f, 0.45f, 0.8f), new Vector3(0f, 1.56f, 0f));
        Shape(t, "Dome", ShapeKind.Sphere, Glass, new Vector3(0.7f, 0.5f, 0.7f), new Vector3(0f, 1.8f, 0f));
        // Five baits 72 degrees apart on a 0.16 radius. Odd indices sit 0.06 higher, at 1.88, and
        // the outer edge is 0.245 from the axis, inside the dome's 0.35.
        for (int i = 0; i < 5; i++)
        {
            float a = i / 5f * MathF.PI * 2f;
            Shape(t, $"Dome Bait {i + 1}", ShapeKind.Sphere, ItemTemplates.BaitOrange, new Vector3(0.17f),
                new Vector3(MathF.Cos(a) * 0.16f, 1.82f + (i % 2) * 0.06f, MathF.Sin(a) * 0.16f));
        }
        Shape(t, "Chute", ShapeKind.Box, ItemTemplates.BaitOrange, new Vector3(0.5f, 0.12f, 0.35f), new Vector3(0f, 0.35f, 0.55f));
        // The wheel is tipped 90 degrees inside this unturned pivot, so its flat side faces the
        // front and the pivot's z is the wheel's axis. The spokes reach z 0.1 against the wheel's
        // 0.04, so they stand out from its face.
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
}
