using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Reporting;

namespace Player;

/// <summary>
/// On the player: pays into the money unlock area the player stands on, one step per physics step after the area's
/// entry delay, and holds the ring of a reward area for three seconds before asking for the video.
/// </summary>
public class PlayerUnlockController : Behaviour
{
    public const string RewardProgressId = "RewardProgress";

    /// <summary>How long the player stands on a reward area before the video is offered.</summary>
    public const float RewardHoldTime = 3f;

    /// <summary>A payment step is this share of the full price, and never less than 1.</summary>
    public const float StepShareOfPrice = 2f / 100f;

    public CurrencyController? currencyController;

    private UnlockAreaController? _unlockAreaController;
    private float _unlockDelayTime;
    private float _playerCurrency;
    private bool _isStartUnlock;
    private float _decreasePerPrice;
    private int _stepsPaid;
    private Action? _unlockReward;
    // A panel, the pause menu or a video came over the deck while the player stood on the area.
    private bool _interrupted;
    private bool _ringWasFilling;

    /// <summary>Whether a money unlock is running (waiting out the entry delay or paying); not for an area gone with its ship.</summary>
    public bool IsUnlocking => _isStartUnlock && _unlockAreaController != null;

    protected internal override void Awake()
    {
        currencyController ??= FindObjectOfType<CurrencyController>();
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(UnlockAreaController.MoneyAreaTag)) InitializeObjects(other.gameObject);
        else if (other.CompareTag(UnlockAreaController.RewardAreaTag)) StartRewardUnlockProgress(other.gameObject);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        // Only the area being paid: a second area the player overlaps pays nothing meanwhile.
        if (_unlockAreaController is null || !ReferenceEquals(other.gameObject, _unlockAreaController.gameObject)) return;
        if (PanelOpen())
        {
            Interrupt();
            return;
        }
        if (_interrupted) Resume();
        if (_isStartUnlock) StartUnlockProgress();
    }

    protected internal override void Update()
    {
        // Game time stands still under the pause menu and a video, so no physics step sees the player meanwhile.
        if (_unlockAreaController != null && (Time.frozen || Time.timeScale == 0f)) Interrupt();
    }

    /// <summary>Whether a panel is open over the deck: the player looks at it, not at the pad underfoot.</summary>
    private static bool PanelOpen() => UI.UIManager.Instance is { AnyPanelOpen: true };

    /// <summary>Paying waits, and a reward area's ring empties, while something else has the player's attention.</summary>
    private void Interrupt()
    {
        if (_interrupted) return;
        _interrupted = true;
        if (_unlockAreaController != null) _unlockAreaController.UnlockProgress?.ShowArming(false);
        _ringWasFilling = Tweens.IsTweening(RewardProgressId);
        if (_ringWasFilling) CancelRewardUnlockProgress();
    }

    /// <summary>Back on the deck: the second on the area starts again, as if the player had just stepped onto it.</summary>
    private void Resume()
    {
        _interrupted = false;
        var area = _unlockAreaController;
        if (area == null) return;
        if (_isStartUnlock) _unlockDelayTime = area.unlockAreaModel.unlockDelayTime;
        if (_ringWasFilling) StartRewardUnlockProgress(area.gameObject);
        _ringWasFilling = false;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (_unlockAreaController is not null && !ReferenceEquals(other.gameObject, _unlockAreaController.gameObject)) return;
        _interrupted = _ringWasFilling = false;
        if (other.CompareTag(UnlockAreaController.MoneyAreaTag))
        {
            if (_unlockAreaController != null) _unlockAreaController.UnlockProgress?.ShowArming(false);
            _unlockAreaController = null;
            _decreasePerPrice = 0f;
            _isStartUnlock = false;
        }
        else if (other.CompareTag(UnlockAreaController.RewardAreaTag))
        {
            CancelRewardUnlockProgress();
        }
    }

    /// <summary>The player has walked onto a money area: paying starts after its delay if there is money.</summary>
    public void InitializeObjects(GameObject target)
    {
        // An area that went with its ship (an area's trigger sends no exit when it goes) runs nothing any more.
        if (_isStartUnlock && _unlockAreaController != null) return;
        _isStartUnlock = false;
        var area = target.GetComponent<UnlockAreaController>();
        if (area is null) return;
        _unlockAreaController = area;
        // The step belongs to the area: an area that opened under the player sent no exit to reset it.
        _decreasePerPrice = 0f;
        _playerCurrency = Balance();
        if (_playerCurrency <= 0f || area.unlockAreaModel.isUnlockComplete) return;
        _isStartUnlock = true;
        _unlockDelayTime = area.unlockAreaModel.unlockDelayTime;
    }

    /// <summary>One physics step on the area: the entry delay runs down, then one payment step.</summary>
    public void StartUnlockProgress()
    {
        var area = _unlockAreaController;
        if (area == null || currencyController is null)
        {
            _isStartUnlock = false;
            return;
        }
        if (_unlockDelayTime > 0f)
        {
            _unlockDelayTime -= Time.deltaTime;
            area.UnlockProgress?.ShowArming(_unlockDelayTime > 0f);
            return;
        }

        var record = area.unlockAreaModel;
        if (_decreasePerPrice == 0f)
        {
            _decreasePerPrice = MathF.Max(record.initialUnlockPrice * StepShareOfPrice, 1f);
            _stepsPaid = 0;
        }
        // Whole steps at the share's pace (1.4 pays 1, 2, 1, 2, 1, …): fifty steps of 1.4 taken from the balance one
        // by one left 36.99996 on the counter after a 70 pad.
        float step = MathF.Round((_stepsPaid + 1) * _decreasePerPrice) - MathF.Round(_stepsPaid * _decreasePerPrice);
        _stepsPaid++;
        // The balance as it is now: money spent elsewhere meanwhile must not take it below 0.
        _playerCurrency = Balance();
        if (_playerCurrency > 0f && step > _playerCurrency) step = _playerCurrency;
        // The last step takes only what the area still needs.
        step = MathF.Max(0f, MathF.Min(step, record.unlockPrice));

        area.StartUnlocking(step);
        currencyController.RemoveCurrency<MoneyCurrencyObject>(step);
        _playerCurrency = Balance();
        if (area.unlockAreaModel.isUnlockComplete || _playerCurrency <= 0f) _isStartUnlock = false;
    }

    /// <summary>The player has walked onto a reward area: the ring fills over three seconds, then the video is asked for.</summary>
    public void StartRewardUnlockProgress(GameObject target)
    {
        if (_isStartUnlock && _unlockAreaController != null) return;
        _isStartUnlock = false;
        var area = target.GetComponent<UnlockAreaController>();
        if (area is null || area.unlockAreaModel.isUnlockComplete) return;
        _unlockAreaController = area;
        Tweens.Kill(RewardProgressId);
        Tweens.Float(0f, 1f, RewardHoldTime, v => area.UnlockProgress?.UpdateProgress(v))
            .SetEase(Ease.Linear).SetId(RewardProgressId).SetTarget(area).OnComplete(_unlockReward ??= UnlockReward);
    }

    public void CancelRewardUnlockProgress()
    {
        if (_unlockAreaController != null) _unlockAreaController.UnlockProgress?.UpdateProgress(0f);
        Tweens.Kill(RewardProgressId);
    }

    /// <summary>The ring is full: the video is asked for, and the area opens only if it is watched to the end.</summary>
    public void UnlockReward()
    {
        var area = _unlockAreaController;
        if (area == null || area.unlockAreaModel.isUnlockComplete) return;
        var worker = ADWorker.Instance;
        if (worker != null)
        {
            worker.ShowRewarded(() =>
            {
                if (area != null) area.Reward();
            }, area.transform);
        }
        // Until the video is watched the area stays as it was: an empty ring, played again by leaving and coming back.
        if (!area.unlockAreaModel.isUnlockComplete) area.UnlockProgress?.UpdateProgress(0f);
    }

    private float Balance() => currencyController?.GetData<MoneyCurrencyObject>()?.currentTotal ?? 0f;
}
