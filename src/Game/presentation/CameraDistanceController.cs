using System.Numerics;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;

namespace Controllers;

/// <summary>Moves the camera one step along its forward axis for each ship level, so that bigger ships are framed.</summary>
/// <remarks>
/// The steps are taken in the parent's space, so the rig keeps them while what carries it follows the player and
/// turns; a step asked for while the last one is still under way adds to where that one was going.
/// </remarks>
public class CameraDistanceController : Behaviour
{
    public float zoomValue = 0.5f;
    public float zoomSecond = 0.5f;
    public PlayerUpgradeShipController? playerShipController;

    private bool _startSettingsMade;
    private Vector3 _stepsTarget;
    private readonly object _tweenId = new();

    protected internal override void Start()
    {
        if (playerShipController is not null) playerShipController.OnShipUpgrade += OnShipUpgrade;
    }

    protected internal override void OnDestroy()
    {
        if (playerShipController is not null) playerShipController.OnShipUpgrade -= OnShipUpgrade;
    }

    protected internal override void Update()
    {
        if (_startSettingsMade) return;
        _startSettingsMade = true;
        // The ship level is loaded on the ship sequence's first frame, so the placement waits for the first update.
        int level = playerShipController?.GetCurrentShipLevel() ?? 1;
        Step(zoomValue * (level - 1), 0f);
    }

    public void ZoomIn() => Step(zoomValue, zoomSecond);

    public void ZoomOut() => Step(-zoomValue, zoomSecond);

    private void Step(float distance, float seconds)
    {
        var from = Tweens.IsTweening(_tweenId) ? _stepsTarget : transform.localPosition;
        Tweens.Kill(_tweenId);
        _stepsTarget = from + Vector3.Transform(Vector3.UnitZ, transform.localRotation) * distance;
        if (seconds <= 0f) transform.localPosition = _stepsTarget;
        else transform.TweenLocalMove(_stepsTarget, seconds).SetId(_tweenId);
    }

    private void OnShipUpgrade(GameObject ship, ShipData data) => ZoomIn();
}
