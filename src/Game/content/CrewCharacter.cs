using System.Numerics;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Enums;
using Player;

namespace Deckhand.Game.Content;

/// <summary>
/// The crew member template: the deckhand's body and carry pose in a yellow oilskin and a navy cap, so a hired hand
/// never passes for the player; a carry stack on its back, a body with drag that stops it where a walk ends, the
/// steering and the worker behaviour.
/// </summary>
public static class CrewCharacter
{
    public const string TemplateName = "Crew";

    public static readonly Color Oilskin = Color.FromHex(0xF2C12E);
    public static readonly Color Trousers = Color.FromHex(0x3A4A3F);
    public static readonly Color Cap = Color.FromHex(0x1F3A5F);
    public static readonly CharacterLook Look = new(Oilskin, Trousers, Cap);

    /// <summary>Drag per second of the body: a walk's speed is spent within a few physics steps, about 0.1 units on.</summary>
    public const float Drag = 50f;

    /// <summary>Where the steering's probe starts: the middle of the body, so it finds rails, machines and stands alike.</summary>
    public static readonly Vector3 ProbeStart = new(0f, 0.6f, 0f);

    public static readonly Template Template = new(TemplateName, Build);

    public static GameObject Build()
    {
        var go = new GameObject(TemplateName) { layer = Layers.Character };

        var body = go.AddComponent<Rigidbody>();
        // Upright and on the deck: the mover sets no vertical velocity, the frozen height keeps it so.
        body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        body.drag = Drag;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = PlayerCharacter.CapsuleRadius;
        capsule.height = PlayerCharacter.CapsuleHeight;
        capsule.center = new Vector3(0f, PlayerCharacter.CapsuleHeight / 2f, 0f);
        var animator = go.AddComponent<Animator>();
        var pose = PlayerCharacter.Model(go.transform, Look, animator);
        pose.fullStrideAt = 0.1f;
        var stackPoint = PlayerCharacter.StackPointOf(go.transform);

        go.AddComponent<PlayerAnimationController>();
        var holder = go.AddComponent<CollectableHolder>();
        holder.collectableParent = stackPoint;
        holder.ownerType = CharacterType.Crew;
        holder.maximumStackCount = BuiltInData.CrewSettings().stackCount;
        holder.afterShipUpgradeContinueWorkDelay = PlayerCharacter.UpgradePause;

        var mover = go.AddComponent<AIMover>();
        mover.rigidbody = body;
        mover.animator = animator;
        mover.detectionLayer = LayerMask.Of(Layers.Obstacle);
        mover.rayStartPos = Parts.Point(go.transform, "Probe Start", ProbeStart);

        var crew = go.AddComponent<CrewController>();
        crew.mover = mover;
        crew.collectableHolder = holder;
        return go;
    }
}
