using Deckhand.Engine;
using Reporting;
using Storage;

namespace UI;

/// <summary>
/// The upgrade spot on deck: once the player stops on it the upgrade panel opens, and it closes when the player
/// leaves. Opening and leaving are reported as "shop_open" and "shop_close", the latter with the whole seconds since
/// the opening.
/// </summary>
/// <remarks>
/// The panel takes the stick while it is open, so it waits until the player stands still on the spot: someone who
/// only crosses the pad on the way to a rod is not stopped by a panel they did not ask for.
/// </remarks>
public sealed class UpgradeAreaController : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Below this speed along the deck (units a second) the player counts as standing.</summary>
    public float standingSpeed = 0.6f;

    /// <summary>Seconds the player stands on the spot before the panel opens.</summary>
    public float settleTime = 0.25f;

    private GameObject? _upgradePanelCanvas;
    private DateTime _shopShowStartTime;
    private Transform? _player;
    private System.Numerics.Vector3 _lastPosition;
    private float _standing;
    private bool _open;

    /// <summary>Whether the player is on the spot.</summary>
    public bool IsPlayerOn => _player != null;

    /// <summary>Whether the spot opened the panel for the player on it (it may have been closed with its button since).</summary>
    public bool IsOpen => _open;

    protected internal override void Start()
    {
        _upgradePanelCanvas = UIManager.Instance?.upgradeCanvas?.gameObject;
        if (UIManager.Instance is { } ui) ui.Close(_upgradePanelCanvas);
        else _upgradePanelCanvas?.SetActive(false);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || _player != null) return;
        _player = other.transform;
        _lastPosition = _player.position;
        _standing = 0f;
    }

    protected internal override void Update()
    {
        if (_player == null || _open || Time.deltaTime <= 0f) return;
        var position = _player.position;
        var moved = position - _lastPosition;
        _lastPosition = position;
        float speed = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) / Time.deltaTime;
        _standing = speed < standingSpeed ? _standing + Time.deltaTime : 0f;
        if (_standing >= settleTime) Open();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || _player == null) return;
        _player = null;
        if (!_open) return;
        _open = false;
        if (UIManager.Instance is { } ui) ui.Close(_upgradePanelCanvas);
        else _upgradePanelCanvas?.SetActive(false);
        ReportManager.Instance?.ShopEvent(EventTypes.ShopClose, name, TimeHelper.GetTimeDifferenceForSeconds(_shopShowStartTime),
            PurchaseReport.ShipLevel);
    }

    protected internal override void OnDestroy()
    {
        // The ship goes with the player on it: the panel does not stay open over the next one.
        if (_open && UIManager.Instance is { } ui) ui.Close(_upgradePanelCanvas);
        _open = false;
        _player = null;
    }

    private void Open()
    {
        _open = true;
        _upgradePanelCanvas ??= UIManager.Instance?.upgradeCanvas?.gameObject;
        if (UIManager.Instance is { } ui) ui.Open(_upgradePanelCanvas);
        else _upgradePanelCanvas?.SetActive(true);
        _shopShowStartTime = WallClock.Now;
        ReportManager.Instance?.ShopEvent(EventTypes.ShopOpen, name, 0f, PurchaseReport.ShipLevel);
    }
}
