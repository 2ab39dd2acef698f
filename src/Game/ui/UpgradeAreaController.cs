using Deckhand.Engine;
using Reporting;
using Storage;

namespace UI;

/// <summary>
/// The upgrade spot on deck: while the player stands on it the upgrade panel is open. Opening and leaving are
/// reported as "shop_open" and "shop_close", the latter with the whole seconds the player stayed.
/// </summary>
public sealed class UpgradeAreaController : Behaviour
{
    public const string PlayerTag = "Player";

#pragma warning disable IDE1006 // the game's own name for it
    private GameObject? _upgradePanelCanvas;
#pragma warning restore IDE1006
    private DateTime _shopShowStartTime;
    private bool _open;

    /// <summary>Whether the player is standing on the spot (the panel may have been closed with its button since).</summary>
    public bool IsPlayerOn => _open;

    protected internal override void Start()
    {
        _upgradePanelCanvas = UIManager.Instance?.upgradeCanvas?.gameObject;
        if (UIManager.Instance is { } ui) ui.Close(_upgradePanelCanvas);
        else _upgradePanelCanvas?.SetActive(false);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || _open) return;
        _open = true;
        _upgradePanelCanvas ??= UIManager.Instance?.upgradeCanvas?.gameObject;
        if (UIManager.Instance is { } ui) ui.Open(_upgradePanelCanvas);
        else _upgradePanelCanvas?.SetActive(true);
        _shopShowStartTime = WallClock.Now;
        ReportManager.Instance?.ShopEvent(EventTypes.ShopOpen, name, 0f, PurchaseReport.ShipLevel);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || !_open) return;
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
    }
}
