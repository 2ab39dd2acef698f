using Deckhand.Engine;
using Enums;
using Player;
using Sound;
using UI;

namespace Collectables;

/// <summary>
/// The upgrade box: takes wood from the stack, one item per transfer delay, each lowering the current ship's
/// remaining wood cost by one as it lands; once nothing is missing, the player moves on to the next ship.
/// </summary>
public class UpgradeShipBox : CollectableTransferBase
{
    public const string CaptionFormat = "NEW SHIP\n{0}";
    public const string PlayerTag = "Player";

    /// <summary>The caption with the remaining cost.</summary>
    public Text? priceText;

    /// <summary>The tutorial's hook point is the ship upgrade (true) or the first wood item (false).</summary>
    public bool isFullUpgradeRequired;

    private UIShipUpgrade? _uiShipUpgrade;
    private PlayerUpgradeShipController? _upgradeShipController;
    // Wood taken and still on its way in: it is counted as paid, so the box never takes more than the ship needs.
    private int _inFlight;

    private int UpgradeCost => _upgradeShipController?.GetCurrentShipCost() ?? 0;

    /// <summary>Wood items taken from stacks that have not landed yet.</summary>
    public int WoodInFlight => _inFlight;

    protected internal override void Awake()
    {
        base.Awake();
        _uiShipUpgrade = GetComponent<UIShipUpgrade>();
        _upgradeShipController = FindObjectOfType<PlayerUpgradeShipController>();
        UpdateCaption();
    }

    protected internal override void Start()
    {
        _uiShipUpgrade?.ShowNextShipShape(false);
        _uiShipUpgrade?.UpdateProgress(ReturnPercentageOfUnlock());
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.gameObject.CompareTag(PlayerTag)) _uiShipUpgrade?.ShowNextShipShape(true);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (other.gameObject.CompareTag(PlayerTag)) _uiShipUpgrade?.ShowNextShipShape(false);
    }

    protected override bool CanTransferAgain(CollectableHolder holder) => Carries(holder, CollectableType.Wood);

    // Every transfer delay, once the pause after a ship change is over (asked every half second): one wood from the
    // stack; the ship changes once the cost is paid and the last planks have landed.
    protected internal override object? Step(TransferRoutine routine)
    {
        if (Begins(routine)) return WaitForTransferDelay;
        var holder = routine.Holder;
        if (holder.HasShipJustUpgraded) return WaitHalfSecond;

        if (UpgradeCost - _inFlight <= 0)
        {
            // The last planks are still landing: the ship moves on as the last one lands.
            if (_inFlight > 0) return WaitForTransferDelay;
            // A remaining cost below 0 (damaged or older data) moves on like 0 instead of locking the box for good.
            if (isFullUpgradeRequired) TutorialHookPoint();
            _upgradeShipController?.UpgradeToNextShip();
            return TransferRoutine.End;
        }

        var item = holder.TakeFromCollectedItems(allowedCollectableType, name);
        if (item is null) return TransferRoutine.End;
        _inFlight++;
        var t = item.transform;
        t.SetParent(null, true);
        t.TweenJump(transform.position, 1f, 1, transferDelay);
        t.TweenScale(t.localScale / 3f, transferDelay).OnComplete(_landed ??= Landed, t);
        Haptic.HapticCollect();
        SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectWood);
        if (!isFullUpgradeRequired) TutorialHookPoint();
        return WaitForTransferDelay;
    }

    private Action<Transform>? _landed;

    private void Landed(Transform plank)
    {
        var item = plank.gameObject;
        _inFlight--;
        Destroy(item);
        _upgradeShipController?.RemoveCost(1);
        if (this == null) return;
        _uiShipUpgrade?.UpdateProgress(ReturnPercentageOfUnlock());
        UpdateCaption();
        // The ship moves on as its last plank lands, also when the carrier walked off while it was in the air.
        if (UpgradeCost <= 0 && _inFlight == 0)
        {
            if (isFullUpgradeRequired) TutorialHookPoint();
            _upgradeShipController?.UpgradeToNextShip();
        }
    }

    private void UpdateCaption()
    {
        if (priceText is not null) priceText.text = string.Format(CaptionFormat, Math.Max(0, UpgradeCost));
    }

    /// <summary>The paid share of the current ship's wood cost, 0 to 1.</summary>
    private float ReturnPercentageOfUnlock()
    {
        int full = _upgradeShipController?.GetCurrentShipInitCost() ?? 0;
        if (full <= 0) return UpgradeCost <= 0 ? 1f : 0f;
        return Math.Clamp(1f - UpgradeCost / (float)full, 0f, 1f);
    }
}
