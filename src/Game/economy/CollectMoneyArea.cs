using System.Numerics;
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Enums;
using Reporting;
using Sound;
using UI;

namespace Collectables;

/// <summary>
/// The money area beside a sell stand: lays the piles out in a grid of slots, layer above layer, and sends every
/// pile lying there to the player who walks in.
/// </summary>
public class CollectMoneyArea : Behaviour
{
    public const float BaseHeight = 0.07100002f;
    public const float LayerStep = 0.16f;

    public float transferDelay = 0.25f;
    public Transform[] moneySpawnSlotList = Array.Empty<Transform>();

    private int _slotIndexForMoney = 6;
    private float _spawnYPosition = BaseHeight;
    private FishSellStand? _fishSellStand;
    private readonly List<GameObject> _collectableList = new();
    private AudioSource _audioSource = null!;
    private CurrencyController _currencyController = null!;
    private bool _collectableInArea;
    private CollectableHolder? _lastCollectableHolder;
    // Piles on their way to the player from _flyingHead on, in the order they took off, which is the order they
    // arrive in; an entry that arrives out of turn is cleared.
    private readonly List<GameObject?> _flying = new();
    private int _flyingHead;

    /// <summary>The piles lying in the area, in the order they were laid down.</summary>
    public IReadOnlyList<GameObject> Piles => _collectableList;

    protected internal override void Awake()
    {
        _currencyController = FindObjectOfType<CurrencyController>()!;
        _audioSource = GetComponent<AudioSource>()
                       ?? throw new InvalidOperationException($"money area '{name}' has no audio source");
        _audioSource.playOnAwake = false;
        _audioSource.volume = 0.05f;
        UpdateAudioSourceMuteStatus();
        UISettingsCanvas.OnSettingsChanged += UpdateAudioSourceMuteStatus;
    }

    protected internal override void OnDestroy()
    {
        UISettingsCanvas.OnSettingsChanged -= UpdateAudioSourceMuteStatus;
        // The ship, and this area and its stand with it, may go while piles are in the air: they arrive now, while
        // the stand can still take them off its stored list. Left flying, they would pay after the next ship's
        // stand had laid them out again from that list.
        for (int i = _flyingHead; i < _flying.Count; i++)
            if (_flying[i] is { } pile && pile != null) pile.transform.KillTweens(complete: true);
    }

    public void SetFishSellStand(FishSellStand fishSellStand) => _fishSellStand = fishSellStand;

    public void AddToCollectableList(GameObject collectable, bool showMovement)
    {
        _slotIndexForMoney++;
        if (_slotIndexForMoney >= moneySpawnSlotList.Length)
        {
            _slotIndexForMoney = 0;
            _spawnYPosition += LayerStep;
        }
        if (_collectableList.Count == 0)
        {
            _slotIndexForMoney = 0;
            _spawnYPosition = BaseHeight;
        }

        var slot = moneySpawnSlotList[_slotIndexForMoney];
        var p = slot.localPosition;
        slot.localPosition = new Vector3(p.X, _spawnYPosition, p.Z);

        var t = collectable.transform;
        if (showMovement)
        {
            t.TweenLocalJump(slot.localPosition, 2f, 1, transferDelay);
            t.TweenLocalRotate(slot.localRotation, transferDelay);
            t.TweenScale(slot.localScale, transferDelay);
        }
        else
        {
            t.localPosition = slot.localPosition;
            t.localRotation = slot.localRotation;
            t.localScale = slot.localScale;
        }
        _collectableList.Add(collectable);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var holder = other.GetComponent<CollectableHolder>();
        if (holder is null || holder.OwnerType != CharacterType.Player) return;
        _lastCollectableHolder = holder;
        _collectableInArea = true;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var holder = other.GetComponent<CollectableHolder>();
        if (holder is null || holder.OwnerType != CharacterType.Player) return;
        _collectableInArea = false;
    }

    protected internal override void Update()
    {
        if (!_collectableInArea || _lastCollectableHolder == null || _collectableList.Count == 0) return;

        var target = _lastCollectableHolder.transform.position;
        // Newest first; the piles leave the list together once they are all on their way.
        int next = _collectableList.Count;
        try
        {
            while (next > 0)
            {
                var pile = _collectableList[--next];
                _slotIndexForMoney--;
                if (_slotIndexForMoney <= 0)
                {
                    _slotIndexForMoney = 0;
                    _spawnYPosition -= LayerStep;
                }
                var t = pile.transform;
                t.KillTweens();
                t.SetParent(null, true);
                t.TweenJump(target, 1f, 1, transferDelay);
                t.TweenScale(Vector3.Zero, transferDelay).OnComplete(_collect ??= Collect, pile);
                _flying.Add(pile);
            }
        }
        finally
        {
            _collectableList.RemoveRange(next, _collectableList.Count - next);
        }
        Haptic.HapticCollect();
        SoundManager.Instance.PlaySound(_audioSource, SoundType.CollectMoney);
    }

    // Made once: a thousand piles in flight need no closure each.
    private Action<GameObject>? _collect;

    private void Collect(GameObject pile)
    {
        Arrived(pile);
        var value = pile.GetComponent<CurrencyCollectable>()!.currencyToAdd;
        // Every pile of a visit pays in the same frame: the balance and the stand's list are stored once for all of
        // them, in the same commit.
        _currencyController.AddCurrencyThisFrame<MoneyCurrencyObject>(value);
        Controllers.PlayStats.Instance?.CountEarned(value);
        if (_fishSellStand != null) _fishSellStand.RemoveMoneyValueAtFrameEnd(value);
        ReportManager.Instance?.TransactionEvent(EventTypes.CashEarned, name, nameof(PaymentType.Money), value, pile.name,
            ActiveShipData.instance?.GetActiveShip()?.level ?? 0);
        Destroy(pile);
    }

    private void Arrived(GameObject pile)
    {
        if (_flyingHead < _flying.Count && ReferenceEquals(_flying[_flyingHead], pile))
        {
            _flyingHead++;
        }
        else
        {
            for (int i = _flyingHead; i < _flying.Count; i++)
            {
                if (!ReferenceEquals(_flying[i], pile)) continue;
                _flying[i] = null;
                break;
            }
        }
        // Past the ones that arrived out of turn, and ones destroyed on the way (they never arrive).
        while (_flyingHead < _flying.Count && _flying[_flyingHead] is not { IsDestroyed: false }) _flyingHead++;
        if (_flyingHead < _flying.Count) return;
        _flying.Clear();
        _flyingHead = 0;
    }

    private void UpdateAudioSourceMuteStatus() => _audioSource.mute = PlayerPrefs.GetInt("IsSoundActive", 1) != 1;
}
