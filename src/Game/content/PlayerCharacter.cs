using System.Numerics;
using Collectables;
using DataSource;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Enums;
using Player;
using UI;

namespace Deckhand.Game.Content;

/// <summary>The player character as the game scene places it: body, carry stack, movement, unlocking and the ship sequence.</summary>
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

    public static GameObject Build(Vector3 position, Joystick joystick, ShipDataSource ships, Transform shipSpawn)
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

        var (model, leftArm, rightArm) = Model(go.transform);

        var stackPoint = new GameObject("Stack Point", go.transform);
        stackPoint.transform.localPosition = StackPoint;
        stackPoint.transform.localScale = new Vector3(StackPointScale);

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

        // Pays into the unlock pads the player stands on; the scene links the ledger.
        go.AddComponent<PlayerUnlockController>();
        go.AddComponent<PlayerAnimationController>();
        var holder = go.AddComponent<CollectableHolder>();
        holder.collectableParent = stackPoint;
        holder.ownerType = CharacterType.Player;
        holder.maximumStackCount = StartingCapacity;
        holder.afterShipUpgradeContinueWorkDelay = UpgradePause;
        var (marker, alert) = MaxMarker(go.transform);
        holder.maxCanvas = marker;
        go.AddComponent<UICollectableHolder>().maximumStackAlert = alert;

        var pose = go.AddComponent<CarryPose>();
        pose.animator = animator;
        pose.leftArm = leftArm;
        pose.rightArm = rightArm;
        pose.model = model;
        return go;
    }

    private static (Transform Model, Transform LeftArm, Transform RightArm) Model(Transform root)
    {
        var model = new GameObject("Model", root).transform;
        Part(model, "Legs", ShapeKind.Capsule, Trousers, new Vector3(0.5f, 0.8f, 0.4f), new Vector3(0f, 0.42f, 0f));
        Part(model, "Body", ShapeKind.Capsule, Shirt, new Vector3(0.66f, 0.95f, 0.5f), new Vector3(0f, 1.05f, 0f));
        Part(model, "Head", ShapeKind.Sphere, Skin, new Vector3(0.46f), new Vector3(0f, 1.66f, 0f));
        Part(model, "Nose", ShapeKind.Sphere, Skin.Scale(0.92f), new Vector3(0.1f), new Vector3(0f, 1.64f, 0.23f));
        Part(model, "Cap", ShapeKind.Cylinder, Cap, new Vector3(0.5f, 0.16f, 0.5f), new Vector3(0f, 1.86f, 0f));
        Part(model, "Cap Brim", ShapeKind.Box, Cap.Scale(0.85f), new Vector3(0.36f, 0.04f, 0.26f), new Vector3(0f, 1.8f, 0.28f));
        var left = Arm(model, "Left Arm", -0.42f);
        var right = Arm(model, "Right Arm", 0.42f);
        return (model, left, right);
    }

    /// <summary>A shoulder pivot with the arm hanging below it, so turning the pivot swings the arm.</summary>
    private static Transform Arm(Transform model, string name, float x)
    {
        var pivot = new GameObject(name, model).transform;
        pivot.localPosition = new Vector3(x, 1.38f, 0f);
        Part(pivot, name + " Sleeve", ShapeKind.Capsule, Shirt.Scale(0.9f), new Vector3(0.17f, 0.62f, 0.17f), new Vector3(0f, -0.3f, 0f));
        Part(pivot, name + " Hand", ShapeKind.Sphere, Skin, new Vector3(0.15f), new Vector3(0f, -0.63f, 0f));
        return pivot;
    }

    private static void Part(Transform parent, string name, ShapeKind kind, Color color, Vector3 size, Vector3 position) =>
        Parts.Shape(parent, name, kind, color, size, position);

    /// <summary>The height marker above the pile, carrying the red "MAX" alert shown while the stack is full.</summary>
    private static (GameObject Marker, GameObject Alert) MaxMarker(Transform root)
    {
        var marker = WorldUi.Canvas(root, "Max Marker", MarkerStart).gameObject;

        var alert = new GameObject("Max Alert", marker.transform);
        WorldUi.Rect(alert, Vector2.Zero, new Vector2(150f, 64f));
        var back = alert.AddComponent<Image>();
        back.color = AlertRed;
        back.roundness = 0.45f;

        var label = new GameObject("Max Text", alert.transform);
        WorldUi.Rect(label, Vector2.Zero, new Vector2(150f, 64f));
        var text = label.AddComponent<Text>();
        text.text = "MAX";
        text.fontSize = 44f;
        text.color = Color.White;
        text.outline = true;
        alert.SetActive(false);
        return (marker, alert);
    }
}
