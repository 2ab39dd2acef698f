using System.Numerics;
using Collectables;
using Controllers.Currency;
using DataSource;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Player;
using UI;

namespace Deckhand.Game.Content;

/// <summary>
/// The player character as the game scene places it: body, carry stack, movement, upgrades, unlocking and the ship
/// sequence. The crew (<see cref="CrewCharacter"/>) is built from the same model and carry pose in its own colours.
/// </summary>
public static class PlayerCharacter
{
    // Editor values.
    public const float WalkSpeed = 5f;
    public const float TurnSmoothing = 0.1f;
    public const int StartingCapacity = 5;
    public const float UpgradePause = 2f;
    public const float ShipPulseTime = 0.5f;
    public static readonly Vector3 ShipPulseScale = new(1.06f, 1.12f, 1.06f);

    /// <summary>Uniform scale of the attachment point: the stack's 0.002 steps become 0.1 world units per item.</summary>
    public const float StackPointScale = 50f;
    public static readonly Vector3 StackPoint = new(0f, 0.95f, -0.42f);
    public static readonly Vector3 MarkerStart = new(0f, 2.35f, -0.2f);

    public const float CapsuleRadius = 0.38f;
    public const float CapsuleHeight = 1.8f;
    /// <summary>The feet hover this much above the deck so resting on it never counts as being inside it.</summary>
    public const float FootClearance = 0.02f;

    public static readonly Color Shirt = Color.FromHex(0x2F6FD6);
    public static readonly Color Trousers = Color.FromHex(0x253A5E);
    public static readonly Color Skin = Color.FromHex(0xF1C7A0);
    public static readonly Color Cap = Color.FromHex(0xE23B2E);
    public static readonly Color AlertRed = Color.FromHex(0xD8312A);

    /// <summary>The deckhand: a blue shirt and a red cap.</summary>
    public static readonly CharacterLook Look = new(Shirt, Trousers, Cap);

    /// <summary>
    /// The ring under the feet: a pale rim the width of the body round a faint dark fill. Seen from the camera behind the
    /// player the body hides what it stands on; the ring shows where the body is, and a station answers once the ring
    /// touches what the station draws.
    /// </summary>
    public static readonly Color FeetRingRim = Color.FromHex(0xFFF3CF, 215);
    public static readonly Color FeetRingFill = Color.FromHex(0x1B2B34, 90);
    public const string FeetRingName = "Feet Ring";

    /// <summary>The ring lies this high over the deck: above the pads, the mat and the spots, under everything else.</summary>
    public const float FeetRingHeight = 0.05f;

    public static GameObject Build(Vector3 position, Joystick joystick, ShipDataSource ships, Transform shipSpawn,
        CurrencyController? currency = null)
    {
        var go = new GameObject("Player") { tag = "Player", layer = Layers.Character };
        go.transform.position = position + new Vector3(0f, FootClearance, 0f);

        var body = go.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;
        capsule.center = new Vector3(0f, CapsuleHeight / 2f, 0f);
        var animator = go.AddComponent<Animator>();
        var pose = Model(go.transform, Look, animator);
        FeetRing(go.transform);
        var stackPoint = StackPointOf(go.transform);

        var move = go.AddComponent<PlayerMoveController>();
        move.speedForward = WalkSpeed;
        move.angularVelocityTime = TurnSmoothing;
        move.groundLayer = Layers.GroundMask;
        move.joystick = joystick;
        move.collecteblePoint = stackPoint.transform;
        move.inputType = InputType.Touch;

        var ship = go.AddComponent<PlayerUpgradeShipController>();
        ship.effectTime = ShipPulseTime;
        ship.scaleModifier = ShipPulseScale;
        ship.spawnPosition = shipSpawn;
        ship.shipDataSource = ships;

        var upgrades = go.AddComponent<PlayerManager>();
        upgrades.playerPropertiesModel = BuiltInData.PlayerProperties();
        upgrades.playerUpgradeSourceModel = BuiltInData.PlayerUpgrade();
        upgrades.currencyController = currency;

        // Pays into the unlock pads the player stands on; the scene links the ledger.
        go.AddComponent<PlayerUnlockController>();
        go.AddComponent<PlayerAnimationController>();
        var holder = go.AddComponent<CollectableHolder>();
        holder.collectableParent = stackPoint;
        holder.ownerType = CharacterType.Player;
        holder.maximumStackCount = StartingCapacity;
        holder.afterShipUpgradeContinueWorkDelay = UpgradePause;
        var (marker, tag, alert) = MaxMarker(go.transform);
        holder.maxCanvas = marker;
        go.AddComponent<UICollectableHolder>().maximumStackAlert = alert;
        go.AddComponent<SeeThroughBody>().model = pose.model;
        var placement = go.AddComponent<UIStackTag>();
        placement.marker = marker.transform;
        placement.tagCanvas = tag;
        placement.holder = holder;
        return go;
    }

    /// <summary>
    /// The ring under the player's feet, a shape of the game's own (the renderer draws it as it draws any see-through
    /// shape, after the deck): flat, of the body's width, and on the root, so it stays level while the body sways.
    /// </summary>
    private static GameObject FeetRing(Transform root)
    {
        var ring = new GameObject(FeetRingName, root);
        ring.transform.localPosition = new Vector3(0f, FeetRingHeight - FootClearance, 0f);
        const float width = 2f * CapsuleRadius, thick = 0.004f;
        Parts.Shape(ring.transform, "Feet Ring Rim", ShapeKind.Cylinder, FeetRingRim, new Vector3(width, thick, width), Vector3.Zero);
        Parts.Shape(ring.transform, "Feet Ring Fill", ShapeKind.Cylinder, FeetRingFill, new Vector3(width - 0.16f, thick, width - 0.16f),
            new Vector3(0f, thick, 0f));
        return ring;
    }

    /// <summary>The attachment point of the carry stack, on the character's back.</summary>
    internal static GameObject StackPointOf(Transform root)
    {
        var stackPoint = new GameObject("Stack Point", root);
        stackPoint.transform.localPosition = StackPoint;
        stackPoint.transform.localScale = new Vector3(StackPointScale);
        return stackPoint;
    }

    /// <summary>A character's body in the given colours, with the carry pose that swings its arms and bobs it as it walks.</summary>
    internal static CarryPose Model(Transform root, CharacterLook look, Animator animator)
    {
        var model = new GameObject("Model", root).transform;
        Part(model, "Legs", ShapeKind.Capsule, look.Trousers, new Vector3(0.5f, 0.8f, 0.4f), new Vector3(0f, 0.42f, 0f));
        // A soft shadow round the feet, a little wider than the shoulders.
        model.Find("Legs")!.GetComponent<ShapeRenderer>()!.shadow = new Vector2(0.45f, 0.4f);
        Part(model, "Body", ShapeKind.Capsule, look.Shirt, new Vector3(0.66f, 0.95f, 0.5f), new Vector3(0f, 1.05f, 0f));
        Part(model, "Head", ShapeKind.Sphere, Skin, new Vector3(0.46f), new Vector3(0f, 1.66f, 0f));
        Part(model, "Nose", ShapeKind.Sphere, Skin.Scale(0.92f), new Vector3(0.1f), new Vector3(0f, 1.64f, 0.23f));
        Part(model, "Cap", ShapeKind.Cylinder, look.Cap, new Vector3(0.5f, 0.16f, 0.5f), new Vector3(0f, 1.86f, 0f));
        Part(model, "Cap Brim", ShapeKind.Box, look.Cap.Scale(0.85f), new Vector3(0.36f, 0.04f, 0.26f), new Vector3(0f, 1.8f, 0.28f));

        var pose = root.gameObject.AddComponent<CarryPose>();
        pose.animator = animator;
        pose.leftArm = Arm(model, "Left Arm", -0.42f, look);
        pose.rightArm = Arm(model, "Right Arm", 0.42f, look);
        pose.model = model;
        return pose;
    }

    /// <summary>A shoulder pivot with the arm hanging below it, so turning the pivot swings the arm.</summary>
    private static Transform Arm(Transform model, string name, float x, CharacterLook look)
    {
        var pivot = new GameObject(name, model).transform;
        pivot.localPosition = new Vector3(x, 1.38f, 0f);
        Part(pivot, name + " Sleeve", ShapeKind.Capsule, look.Shirt.Scale(0.9f), new Vector3(0.17f, 0.62f, 0.17f),
            new Vector3(0f, -0.3f, 0f));
        Part(pivot, name + " Hand", ShapeKind.Sphere, Skin, new Vector3(0.15f), new Vector3(0f, -0.63f, 0f));
        return pivot;
    }

    private static void Part(Transform parent, string name, ShapeKind kind, Color color, Vector3 size, Vector3 position) =>
        Parts.Shape(parent, name, kind, color, size, position);

    /// <summary>
    /// The height marker above the pile, and the tag that floats at it (or above the pile where that is higher) with
    /// the red "MAX" alert shown while the stack is full.
    /// </summary>
    private static readonly Vector2 MaxBadgeSize = new(96f, 44f);

    private static (GameObject Marker, Transform Tag, GameObject Alert) MaxMarker(Transform root)
    {
        var marker = new GameObject("Max Marker", root);
        marker.transform.localPosition = MarkerStart;
        var tag = WorldUi.Canvas(root, "Max Tag", MarkerStart);

        // A small badge over the pile, like the counts and the price tags: it says the stack is full, it hides no one.
        var alert = new GameObject("Max Alert", tag);
        WorldUi.Rect(alert, Vector2.Zero, MaxBadgeSize);
        var back = alert.AddComponent<Image>();
        back.color = AlertRed;
        back.roundness = 0.5f;

        var label = new GameObject("Max Text", alert.transform);
        WorldUi.Rect(label, Vector2.Zero, MaxBadgeSize);
        var text = label.AddComponent<Text>();
        text.text = "MAX";
        text.fontSize = 30f;
        text.color = Color.White;
        text.outline = true;
        alert.SetActive(false);
        return (marker, tag, alert);
    }
}

/// <summary>The colours that tell the characters apart: shirt and sleeves, trousers, cap.</summary>
public readonly record struct CharacterLook(Color Shirt, Color Trousers, Color Cap);
