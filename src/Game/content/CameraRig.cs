using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Presentation;
using Player;

namespace Deckhand.Game.Content;

/// <summary>
/// The camera rig of the game scene, from the player down to the lens:
/// <code>
/// Camera Rig     follows the player at LookHeight (NewCameraController, CameraFollowController)
///  Camera Swing  the swim rig and the orbit's turn (CameraController)
///   Camera Pivot the orbit's tilt
///    Camera Crane at rest but at a ship change, when it shows the whole new ship (ShipChangeView)
///     Camera Boom leans back and up at Pitch; one ship step out along it per ship level (CameraDistanceController)
///      Main Camera Distance out along the boom, looking back down it at the player; the wheel slides it in and out
/// </code>
/// Everything below the rig turns about the point the player stands on, so the player stays in the middle of the
/// view whatever the tilt, the turn, the zoom or the ship step.
/// </summary>
public static class CameraRig
{
    /// <summary>The point looked at: this far above the player's feet, about the middle of a loaded stack.</summary>
    public const float LookHeight = 1f;
    /// <summary>The camera looks down at this angle (degrees below the horizon).</summary>
    public const float Pitch = 50f;
    /// <summary>From the look point to the camera on the first ship.</summary>
    public const float Distance = 16f;
    public const float FieldOfView = 40f;
    public const float NearClip = 0.3f;
    public const float FarClip = 300f;

    /// <summary>
    /// How far before either end of the deck the camera stops following along the ship (the ships' follow limits):
    /// the last stretch shows the player walking up to the rail while the deck stays framed.
    /// </summary>
    public const float EndHold = 2.5f;

    /// <summary>
    /// The ship step: how much further out the camera stands on each ship than on the one before. Less than the decks
    /// grow: the view follows the player along the deck, and on the flagship the player and its stack still read at a
    /// glance while the deck's whole width is in view.
    /// </summary>
    public const float ShipStep = 1.2f;

    public const float ShipStepSeconds = 0.8f;

    // The orbit: a right-button drag turns and tilts, the wheel zooms. The limits keep the player and a full stack
    // in view at either end of every deck.
    public const float TurnSpeed = 120f;
    public const float TiltSpeed = 90f;
    /// <summary>Negative: the wheel pushed away brings the camera in.</summary>
    public const float ZoomSpeed = -900f;
    public const float MinTilt = -12f;
    public const float MaxTilt = 15f;
    public const float MinZoom = 13f;
    public const float MaxZoom = 26f;
    /// <summary>Share of the way to a swimming player the rig covers each frame.</summary>
    public const float SwimFollow = 0.08f;

    /// <summary>The rig with its camera; <see cref="Attach"/> links it to the player built after it.</summary>
    public static Camera Build(Vector3 playerFeet)
    {
        var rig = new GameObject("Camera Rig");
        rig.transform.position = playerFeet + new Vector3(0f, LookHeight, 0f);
        rig.AddComponent<NewCameraController>().trackTarget = true;
        rig.AddComponent<CameraFollowController>();

        var swing = new GameObject("Camera Swing", rig.transform);
        var pivot = new GameObject("Camera Pivot", swing.transform);
        var crane = new GameObject("Camera Crane", pivot.transform);
        var boom = new GameObject("Camera Boom", crane.transform);
        float pitch = Pitch * Mathf.Deg2Rad;
        boom.transform.localRotation = Mathf.LookRotation(new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)));
        var distance = boom.AddComponent<CameraDistanceController>();
        distance.zoomValue = ShipStep;
        distance.zoomSecond = ShipStepSeconds;

        var lens = new GameObject("Main Camera", boom.transform) { tag = "MainCamera" };
        var normal = new CameraSetting
        {
            settingName = CameraController.NormalSetting, Pos = new Vector3(0f, 0f, Distance), Rot = new Vector3(0f, 180f, 0f),
        };
        lens.transform.localPosition = normal.Pos;
        lens.transform.localEulerAngles = normal.Rot;
        var camera = lens.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClip = NearClip;
        camera.farClip = FarClip;
        // The deck is framed above the ad banner.
        lens.AddComponent<Deckhand.Game.Presentation.CameraFraming>();

        var control = swing.AddComponent<CameraController>();
        control.pivot = pivot.transform;
        control.cameraSettings = [normal];
        control.moveSpeed = SwimFollow;
        control.speedRotX = TurnSpeed;
        control.SpeedRotY = TiltSpeed;
        control.speedZoom = ZoomSpeed;
        control.minYRot = MinTilt;
        control.maxYRot = MaxTilt;
        control.minZoom = MinZoom;
        control.maxZoom = MaxZoom;
        control.canControl = true;
        AddShipChangeView(crane, camera);
        return camera;
    }

    /// <summary>
    /// The look at a new ship. Added after every other part of the rig, so that it moves the camera last in the frame,
    /// from where they put it.
    /// </summary>
    private static void AddShipChangeView(GameObject crane, Camera camera) => crane.AddComponent<ShipChangeView>().lens = camera;

    /// <summary>Links the rig to the player: its follow target and the ship sequence on it.</summary>
    public static void Attach(Camera camera, GameObject player)
    {
        var rig = camera.transform.root;
        var ships = player.GetComponent<PlayerUpgradeShipController>();
        var follow = rig.GetComponent<NewCameraController>()!;
        follow.target = player.transform;
        var limits = rig.GetComponent<CameraFollowController>()!;
        limits.camController = follow;
        limits.shipController = ships;
        camera.GetComponentInParent<CameraDistanceController>()!.playerShipController = ships;
        camera.GetComponentInParent<ShipChangeView>()!.ships = ships;
    }
}
