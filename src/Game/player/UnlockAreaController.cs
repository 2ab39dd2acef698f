using System.Numerics;
using Collectables;
using Controllers;
using Controllers.Currency;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;
using Fishing;
using Reporting;
using Storage;
using Tools;
using UI;

namespace Player;

/// <summary>
/// A locked station or species: a pad on the deck with a price tag and a fill ring. Money flows in while the
/// player stands on it (tag "Unlock-Area"), or a watched video opens it (tag "Unlock-Area-Reward"); once paid,
/// the pad goes and what it hid is shown. Its record is stored under "unlock-area", so part payments stay.
/// </summary>
public class UnlockAreaController : Behaviour
{
    public const string MoneyAreaTag = "Unlock-Area";
    public const string RewardAreaTag = "Unlock-Area-Reward";

    /// <summary>Raised after every payment step and after a reward unlock.</summary>
    public event Action? OnMoneySpent;

    /// <summary>The editor's record; the stored one replaces it on the first frame.</summary>
    public UnlockAreaModel unlockAreaModel = new();

    /// <summary>What the area opens; None is not reported.</summary>
    public EnvironmentType EnvironmentType;

    /// <summary>Set when the area is paid off while it is in the scene.</summary>
    public bool IsUnlockComplete { get; set; }

    /// <summary>What the unlock shows; an empty object is made when none is set.</summary>
    public GameObject? targetObject;

    /// <summary>For a fish area, the species' record; otherwise empty.</summary>
    public object? scriptableTarget;

    public Collider? collider;
    public Text? priceText;
    public Image? playImage;

    /// <summary>The price tag, the ring and the pad: everything that goes once the area is open.</summary>
    public GameObject? canvas;

    // Tutorial hook fields; the onboarding connects them.
    public bool isTutorial;
    public int tutorialOrder;
    public bool isDependOnFullBuy;

    /// <summary>
    /// Areas that must be open before this one is offered: on the first ship only the first rod and the bait
    /// machine show, so the starting money cannot go into a station the player cannot finish paying for.
    /// </summary>
    public UnlockAreaController[] requiredAreas = [];

    private StorageManager? _storageManager;
    private CurrencyController? _currencyController;
    private UIUnlockProgress? _uiUnlockProgress;
    private bool _waitingForRequired;
    private bool _storeRequested;
    private Action? _storeAtFrameEnd;

    public UIUnlockProgress? UnlockProgress => _uiUnlockProgress;

    /// <summary>A reward area is opened by a video instead of money.</summary>
    public bool IsRewardArea => CompareTag(RewardAreaTag);

    /// <summary>Shown to the player now: neither open nor waiting for the areas it follows.</summary>
    public bool IsOffered => !unlockAreaModel.isUnlockComplete && !_waitingForRequired;

    protected internal override void Awake()
    {
        _storageManager ??= new StorageManager();
        if (targetObject is null) targetObject = new GameObject(name + " Target", transform.parent);
        _uiUnlockProgress = GetComponent<UIUnlockProgress>();
        if (requiredAreas.Length > 0)
        {
            _waitingForRequired = true;
            Offer(false);
        }
    }

    protected internal override void Start()
    {
        _currencyController = FindObjectOfType<CurrencyController>();
        CheckItem();
        SetUIText();
        _uiUnlockProgress?.UpdateProgress(ReturnPercentageOfUnlock());
    }

    protected internal override void Update()
    {
        if (!_waitingForRequired) return;
        if (unlockAreaModel.isUnlockComplete)
        {
            _waitingForRequired = false;
            return;
        }
        foreach (var area in requiredAreas)
            if (area != null && !area.unlockAreaModel.isUnlockComplete) return;
        _waitingForRequired = false;
        Offer(true);
    }

    private void Offer(bool show)
    {
        if (canvas is not null && canvas.activeSelf != show) canvas.SetActive(show);
        if (collider is not null) collider.enabled = show;
    }

    /// <summary>One payment step of <paramref name="currency"/> money.</summary>
    public void StartUnlocking(float currency)
    {
        if (unlockAreaModel.isUnlockComplete) return;
        unlockAreaModel.unlockPrice -= currency;
        if (!isDependOnFullBuy) TutorialHookPoint();
        if (unlockAreaModel.unlockPrice <= 0f)
        {
            unlockAreaModel.unlockPrice = 0f;
            unlockAreaModel.isUnlockComplete = true;
            ShowTargetObject();
            Reporting(PaymentType.Money);
            TutorialHookPoint();
            IsUnlockComplete = true;
        }
        StoreRecord();
        SetUIText();
        _uiUnlockProgress?.UpdateProgress(ReturnPercentageOfUnlock());
        OnMoneySpent?.Invoke();
    }

    /// <summary>Opens the area after a watched video, without payment.</summary>
    public void Reward()
    {
        if (unlockAreaModel.isUnlockComplete) return;
        unlockAreaModel.unlockPrice = 0f;
        unlockAreaModel.isUnlockComplete = true;
        ShowTargetObject();
        Reporting(PaymentType.RewardVideo);
        StoreRecord();
        SetUIText();
        IsUnlockComplete = true;
        OnMoneySpent?.Invoke();
    }

    /// <summary>Takes the stored record of this area, adding this one to the stored list when it is not there yet.</summary>
    public void CheckItem()
    {
        var stored = GetStorageData();
        targetObject?.SetActive(false);
        if (stored is null)
        {
            SaveStorage(new List<UnlockAreaModel> { unlockAreaModel });
            return;
        }

        UnlockAreaModel? found = null;
        foreach (var record in stored)
        {
            if (record?.areaName != unlockAreaModel.areaName) continue;
            found = record;
            break;
        }
        if (found is null)
        {
            stored.Add(unlockAreaModel);
            SaveStorage(stored);
            return;
        }
        unlockAreaModel = found;
        if (found.isUnlockComplete) ShowTargetObject();
    }

    public void SaveStorage(List<UnlockAreaModel> source) => Storage().SaveData(StorageAreaKey.UnlockArea, source);

    public List<UnlockAreaModel>? GetStorageData() => Storage().GetData<List<UnlockAreaModel>>(StorageAreaKey.UnlockArea);

    /// <summary>
    /// The area's progress goes into the stored list once per frame, however many payment steps the frame had,
    /// in the same commit as the balance they were paid from.
    /// </summary>
    private void StoreRecord()
    {
        if (_storeRequested) return;
        _storeRequested = true;
        World.Current.BeforeCommit(_storeAtFrameEnd ??= StoreAtFrameEnd);
    }

    private void StoreAtFrameEnd()
    {
        _storeRequested = false;
        // A list that has gone (or never came) is started again with this record; the other areas add theirs
        // when they next store or wake.
        var stored = GetStorageData() ?? new List<UnlockAreaModel>();
        UnlockAreaModel? own = null;
        foreach (var record in stored)
        {
            if (record is null || record.id != unlockAreaModel.id) continue;
            own = record;
            break;
        }
        if (own is null)
        {
            stored.Add(unlockAreaModel);
        }
        else if (!ReferenceEquals(own, unlockAreaModel))
        {
            own.unlockPrice = unlockAreaModel.unlockPrice;
            own.isUnlockComplete = unlockAreaModel.isUnlockComplete;
        }
        SaveStorage(stored);
    }

    public void ShowTargetObject()
    {
        canvas?.SetActive(false);
        if (collider is not null) collider.enabled = false;
        targetObject?.SetActive(true);
        StepCharactersOut();
        // An open area has nothing more to do: it takes no part in the frame any more (the busy last ship has eight).
        gameObject.SetActive(false);
    }

    /// <summary>
    /// A character standing where the opened station's solid body now stands steps out of it toward the middle of the
    /// ship: the physics' shortest way out could be through the rail behind a station that stands against it.
    /// </summary>
    private void StepCharactersOut()
    {
        if (targetObject is null) return;
        var solids = targetObject.GetComponentsInChildren<BoxCollider>(false);
        var middle = transform.root.position;
        float r = Deckhand.Game.Content.PlayerCharacter.CapsuleRadius + 0.02f;
        foreach (var box in solids)
        {
            if (box.isTrigger || box.gameObject.layer != Deckhand.Game.Content.Layers.Obstacle) continue;
            var (lo, hi) = Deckhand.Game.Content.Parts.OnDeck(box);
            var towardMiddle = new Vector2(middle.X, middle.Z) - (lo + hi) / 2f;
            foreach (var holder in FindObjectsOfType<CollectableHolder>(false))
            {
                var t = holder.transform;
                var p = t.position;
                if (p.X <= lo.X - r || p.X >= hi.X + r || p.Z <= lo.Y - r || p.Z >= hi.Y + r) continue;
                Vector2? best = null;
                foreach (var (to, normal) in new[]
                         {
                             (new Vector2(lo.X - r, p.Z), -Vector2.UnitX), (new Vector2(hi.X + r, p.Z), Vector2.UnitX),
                             (new Vector2(p.X, lo.Y - r), -Vector2.UnitY), (new Vector2(p.X, hi.Y + r), Vector2.UnitY),
                         })
                {
                    if (Vector2.Dot(normal, towardMiddle) < 0f) continue;
                    var from = new Vector2(p.X, p.Z);
                    if (best is null || Vector2.Distance(from, to) < Vector2.Distance(from, best.Value)) best = to;
                }
                if (best is { } step) t.position = new Vector3(step.X, p.Y, step.Y);
            }
        }
    }

    public void SetUIText()
    {
        if (IsRewardArea)
        {
            if (priceText is not null) priceText.text = "";
            playImage?.gameObject.SetActive(true);
        }
        else
        {
            playImage?.gameObject.SetActive(false);
            if (priceText is not null) priceText.text = NumberFormat.General(unlockAreaModel.unlockPrice);
        }
    }

    public float ReturnPercentageOfUnlock()
    {
        float full = unlockAreaModel.initialUnlockPrice;
        if (full <= 0f) return unlockAreaModel.isUnlockComplete ? 1f : 0f;
        return 1f - unlockAreaModel.unlockPrice / full;
    }

    public void Reporting(PaymentType paymentType)
    {
        if (EnvironmentType == EnvironmentType.None) return;
        string balance = paymentType == PaymentType.Money ? NumberFormat.General(unlockAreaModel.initialUnlockPrice) : "reward";
        int level = ActiveShipData.instance?.GetActiveShip()?.level ?? 0;
        ReportManager.Instance?.ItemUnlockEvent(EventTypes.ItemUnlocked, unlockAreaModel.areaName ?? name, 1, paymentType.ToString(),
            balance, level);
    }

    /// <summary>A fish area shows and charges what the catalogue still holds for its species.</summary>
    public void SetPriceForFishUnlocking()
    {
        if (scriptableTarget is not FishDataObject fish) return;
        var record = FindObjectOfType<FishSource>()?.GetFishData(fish.id);
        if (record is null) return;
        unlockAreaModel.unlockPrice = record.currentUnlockPrice;
        SetUIText();
        _uiUnlockProgress?.UpdateProgress(ReturnPercentageOfUnlock());
    }

    public string GetIconNameOfFishUnlocking() => scriptableTarget is FishDataObject fish ? fish.iconName ?? "" : "";

    /// <summary>An editor operation: a fresh id for the record.</summary>
    public void SetID() => unlockAreaModel.id = Guid.NewGuid().ToString();

    /// <summary>The onboarding hears of a payment and of the unlock.</summary>
    private void TutorialHookPoint() => Tutorials.TutorialManager.StationReport(ref isTutorial, tutorialOrder, once: false);

    private StorageManager Storage() => _storageManager ??= new StorageManager();
}
