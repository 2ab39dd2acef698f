using System.Numerics;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;

namespace Controllers;

/// <summary>
/// Lets the rig follow the player along the ship only between the current ship's follow limits, and re-anchors it
/// when the ship changes.
/// </summary>
public class CameraFollowController : Behaviour
{
    public NewCameraController? camController;
    /// <summary>The ship sequence on the player character; its object is the player.</summary>
    public PlayerUpgradeShipController? shipController;

    private bool _isSettingsSetAtStart;
    private Vector3 _forwardRestrictPos;
    private Vector3 _backwardRestrictPos;
    private ShipFollowInfo? _shipFollowInfo;
    // A ship without limits is reported once, not every frame.
    private GameObject? _reportedShip;

    protected internal override void Start()
    {
        if (shipController is null) return;
        shipController.OnShipUpgrade += OnShipUpgrade;
        var ship = shipController.CurrentShipObject;
        if (ship != null)
        {
            _isSettingsSetAtStart = true;
            UpdateTheRestrictionsValue(ship, true);
        }
        else
        {
            _isSettingsSetAtStart = false;
        }
    }

    protected internal override void OnDestroy()
    {
        if (shipController is not null) shipController.OnShipUpgrade -= OnShipUpgrade;
    }

    protected internal override void Update()
    {
        if (camController is null || shipController is null) return;
        if (!_isSettingsSetAtStart)
        {
            // The first ship is spawned on the ship sequence's first frame, which may come after ours.
            var ship = shipController.CurrentShipObject;
            if (ship == null) return;
            var info = FollowInfoOf(ship);
            if (info is null) return;
            _shipFollowInfo = info;
            camController.IsCancelFollow = info.IsCamFollowDisable;
            if (info.IsCamFollowDisable) return;
            UpdateTheRestrictionsValue(ship, true);
            _isSettingsSetAtStart = true;
        }
        if (_shipFollowInfo is not null && !_shipFollowInfo.IsCamFollowDisable) ControlCameraFollow();
    }

    /// <summary>Full tracking between the limits; beyond them the rig holds its place along the ship.</summary>
    public void ControlCameraFollow()
    {
        if (camController is null || shipController is null) return;
        float z = shipController.transform.position.Z;
        camController.TrackingOn = _backwardRestrictPos.Z <= z && z <= _forwardRestrictPos.Z;
    }

    public void UpdateTheRestrictionsValue(GameObject ship, bool isFirstSet)
    {
        if (camController is null || shipController is null) return;
        var info = FollowInfoOf(ship);
        if (info is null)
        {
            // Nothing to hold the rig by: it follows everywhere.
            _shipFollowInfo = null;
            camController.IsCancelFollow = false;
            camController.TrackingOn = true;
            return;
        }

        if (isFirstSet || info.IsCamFollowDisable)
        {
            TakeLimits(info);
        }
        else
        {
            float forward = info.GetForwardLimitPoint().Z, backward = info.GetBackwardLimitPoint().Z;
            float player = shipController.transform.position.Z;
            // The old ship is destroyed at the end of this frame; its info still holds its values.
            var previous = _shipFollowInfo;
            if (previous is null || previous.IsCamFollowDisable)
            {
                transform.position = camController.GetCamTargetPos;
                if (forward < player) transform.position -= new Vector3(0f, 0f, player - forward);
                else if (backward > player) transform.position += new Vector3(0f, 0f, backward - player);
            }
            else if (player > _forwardRestrictPos.Z)
            {
                transform.position += new Vector3(0f, 0f, forward - _forwardRestrictPos.Z);
            }
            else if (player < _backwardRestrictPos.Z)
            {
                transform.position += new Vector3(0f, 0f, backward - _backwardRestrictPos.Z);
            }
            TakeLimits(info);
            ControlCameraFollow();
        }
        camController.IsCancelFollow = info.IsCamFollowDisable;
    }

    private void TakeLimits(ShipFollowInfo info)
    {
        _forwardRestrictPos = info.GetForwardLimitPoint();
        _backwardRestrictPos = info.GetBackwardLimitPoint();
        _shipFollowInfo = info;
    }

    private ShipFollowInfo? FollowInfoOf(GameObject ship)
    {
        var info = ship.GetComponent<ShipFollowInfo>();
        if (info is null && !ReferenceEquals(_reportedShip, ship))
        {
            _reportedShip = ship;
            Debug.LogError($"ship '{ship.name}' has no follow limits; the camera follows the player everywhere on it");
        }
        return info;
    }

    private void OnShipUpgrade(GameObject ship, ShipData data) => UpdateTheRestrictionsValue(ship, false);
}
