using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Controllers;

/// <summary>
/// The small reward ship: it sails to its stop beside the player's ship, waits there for its stay time (a tap on it
/// opens the offer and holds the clock), then sails away.
/// </summary>
public class RewardShip : Behaviour, IReusable
{
    /// <summary>A press and release less than about 31.6 pixels apart is a tap; a longer drag (a joystick swipe) is not.</summary>
    public const float TapSquaredDistance = 1000f;

    public float speed = 8f;
    public RewardShipOnboardUI? onboardUIcontroller;
    /// <summary>The collider a tap's ray must hit, and the layers the ray looks at.</summary>
    public Collider? tapCollider;
    public LayerMask tapLayers = LayerMask.Everything;

    private RewardingShipController? _rewardingShipController;
    private float _stayTime;
    private float _timer;
    private bool _timerOn;
    private Vector2 _lastMousePos;
    private bool _pressedOnShip;
    private GameObject? _offerPanel;
    private bool _interactionAvailable;

    public bool TimerOn
    {
        get => _timerOn;
        set => _timerOn = value;
    }

    public bool InteractionAvailable
    {
        get => _interactionAvailable;
        set
        {
            _interactionAvailable = value;
            if (!value) _pressedOnShip = false;
        }
    }

    public RewardShipOnboardUI? OnboardUIcontroller => onboardUIcontroller;

    /// <summary>Seconds of the stay counted so far.</summary>
    public float StayTimer => _timer;

    public void ResetForReuse()
    {
        _rewardingShipController = null;
        (_stayTime, _timer, _timerOn) = (0f, 0f, false);
        (_lastMousePos, _pressedOnShip) = (default, false);
        _offerPanel = null;
        _interactionAvailable = false;
    }

    public void SetParameters(GameObject? panel, float stayTime, RewardingShipController controllerRef, Transform targetPoint,
        GameObject? onboardUI, Transform? playerTransform)
    {
        _offerPanel = panel;
        _rewardingShipController = controllerRef;
        _stayTime = stayTime;
        onboardUIcontroller?.SetUIObject(onboardUI, playerTransform);
        SetSailToTarget(targetPoint, Arrived);
    }

    private static readonly Action<RewardShip> Arrived = static ship =>
    {
        if (ship.onboardUIcontroller is not null) ship.onboardUIcontroller.IsActive = true;
        ship.InteractionAvailable = true;
        ship.TimerOn = true;
    };

    public void SetSailToTarget(Transform targetPoint, Action? onArriveAction)
    {
        var tween = Sail(targetPoint);
        if (onArriveAction is not null) tween.OnComplete(onArriveAction);
    }

    /// <summary>As the other, with the arrival told which ship arrived: no closure a voyage.</summary>
    public void SetSailToTarget(Transform targetPoint, Action<RewardShip> onArrive) => Sail(targetPoint).OnComplete(onArrive, this);

    private Tween Sail(Transform targetPoint)
    {
        var to = new Vector3(targetPoint.position.X, transform.position.Y, targetPoint.position.Z);
        return transform.TweenMove(to, speed).SetSpeedBased();
    }

    protected internal override void Update()
    {
        if (_interactionAvailable) DetectTap();
        if (!_timerOn) return;
        _timer += Time.deltaTime;
        if (_timer <= _stayTime) return;
        if (onboardUIcontroller is not null) onboardUIcontroller.IsActive = false;
        InteractionAvailable = false;
        _rewardingShipController?.CurrentRewardShipOutOfTime();
        TimerOn = false;
        _timer = 0f;
    }

    private void DetectTap()
    {
        if (Input.GetMouseButtonDown(0) && !Input.IsPointerOverUi && PointerOnShip())
        {
            _lastMousePos = Input.mousePosition;
            _pressedOnShip = true;
        }
        if (!_pressedOnShip || !Input.GetMouseButtonUp(0)) return;
        _pressedOnShip = false;
        if ((Input.mousePosition - _lastMousePos).LengthSquared() >= TapSquaredDistance) return;
        TimerOn = false;
        if (UIManager.Instance is { } ui) ui.Open(_offerPanel);
        else _offerPanel?.SetActive(true);
    }

    /// <summary>A ray from the pointer through the camera meets this ship's collider first.</summary>
    private bool PointerOnShip()
    {
        var cam = Camera.main;
        if (cam is null || tapCollider is null) return false;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out var hit, cam.farClip, tapLayers, hitTriggers: true) && hit.collider == tapCollider;
    }
}
