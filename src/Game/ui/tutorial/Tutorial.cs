using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Enums;
using Fishing;
using Player;
using Storage;
using Tools;
using UI;

namespace Tutorials;

/// <summary>
/// What a step asks the player to bring about, as the deck shows it: a step whose goal already holds (the player did it
/// before its turn, or a restart came between) is done without waiting for a station's report that will not come.
/// </summary>
public enum StepGoal
{
    /// <summary>Only the station's report completes the step.</summary>
    None,
    /// <summary>The step's unlock area is open.</summary>
    AreaOpen,
    /// <summary>The player carries bait, or the goal's rod has bait in its pail or is fishing.</summary>
    BaitTaken,
    /// <summary>The goal's rod has bait in its pail, is fishing or has fish waiting.</summary>
    RodBaited,
    /// <summary>The player carries fish.</summary>
    FishTaken,
    /// <summary>Money lies on a mat: fish were sold.</summary>
    FishSold,
    /// <summary>The player carries wood.</summary>
    WoodTaken,
}

/// <summary>
/// One onboarding step: its pointer arrow, its decoration on deck and its message on the tutorial panel. The station
/// the step is about completes it by calling <see cref="TutorialManager.Complete"/> with the step's order.
/// </summary>
public class Tutorial : Behaviour
{
    public const float CheckEvery = 1f;

    /// <summary>A step's message stays up at least this long, even for a step done the moment it shows.</summary>
    public const float ShownAtLeast = 3f;

    private static readonly RunEvent<Action<int>> Completes = new();

    /// <summary>Raised with the step's order when the current step completes.</summary>
    public static event Action<int>? OnTutorialComplete
    {
        add => Completes.Add(value);
        remove => Completes.Remove(value);
    }

    public string tutorialName = "";
    public int order;
    public float extraDelayToActivate;
    /// <summary>The step's decoration (the highlight round its target).</summary>
    public GameObject? parentContainer;
    /// <summary>The instruction; a backslash and an n stand for a line break.</summary>
    public string message = "";
    public GameObject? arrowMesh;
    /// <summary>Shown only while the player can pay the whole price of its target.</summary>
    public bool isRequiredFullBuy;
    public UnlockAreaController? unlockAreaController;
    public FishingRodControllerBase? fishingRodController;

    /// <summary>
    /// The ship is built after the scene: the links above are found by these scene-object names on the current ship
    /// whenever they are missing (the ship-1 stations keep their names through every layout).
    /// </summary>
    public string unlockAreaName = "";
    public string fishingRodName = "";

    /// <summary>
    /// What done looks like for this step, on its area or its rod; checked when it activates and once a second while it
    /// is current.
    /// </summary>
    public StepGoal goal;

    /// <summary>What the waiting line says while the player cannot pay yet; "{0}" is the money still missing.</summary>
    public string waitingHint = "";

    private float _timer;
    private bool _activated;
    private float _shownAt;
    private bool _completing;
    private float _goalTimer;
    private CurrencyController? _currencyController;
    private PlayerUpgradeShipController? _ships;
    private CollectableHolder? _player;

    /// <summary>Whether the arrow, the decoration and the message are out (they hide while the player cannot pay).</summary>
    public bool IsShowing { get; private set; }

    protected internal override void OnEnable()
    {
        if (isRequiredFullBuy) _currencyController ??= FindObjectOfType<CurrencyController>();
    }

    protected internal override void Start() => Activate();

    protected internal override void Update()
    {
        if (!_activated || _completing || TutorialManager.Instance?.CurrentTutorial != this) return;
        if (goal != StepGoal.None)
        {
            _goalTimer += Time.deltaTime;
            if (_goalTimer >= CheckEvery)
            {
                _goalTimer = 0f;
                if (GoalHolds())
                {
                    TutorialManager.Instance.Complete(order);
                    return;
                }
            }
        }
        if (!isRequiredFullBuy) return;
        _timer += Time.deltaTime;
        if (_timer < CheckEvery) return;
        _timer = 0f;
        CheckAffordable();
    }

    public void Activate()
    {
        if (PlayerPrefsController.GetTutorialStatus(tutorialName))
        {
            Completed();
            return;
        }
        var manager = TutorialManager.Instance;
        if (manager?.CurrentTutorial == null) return;
        if (manager.CurrentTutorial.order != order)
        {
            ShowArrowAndDecoration(false);
            return;
        }

        _activated = true;
        ShowArrowAndDecoration(true);
        IsShowing = true;
        _shownAt = Time.time;
        var panel = Panel;
        panel?.SetTutorialText(message);
        panel?.SetHint(null);
        panel?.Show();

        // Nothing to wait for: a step only to be seen, or one whose goal the player has reached already.
        if (tutorialName == TutorialName.ActivateSecondRod || GoalHolds())
        {
            manager.Complete(order);
            return;
        }
        if (!isRequiredFullBuy) return;
        SetTutorialObjectsStatus(false);
        _timer = 0f;
        CheckAffordable();
    }

    public void Completed()
    {
        if (_completing) return;
        // Reported again before the next step came up (two rod levels bought in a row): done once is done.
        bool already = PlayerPrefsController.GetTutorialStatus(tutorialName);
        PlayerPrefsController.SetTutorialStatus(tutorialName);
        var manager = TutorialManager.Instance;
        bool current = manager?.CurrentTutorial != null && manager.CurrentTutorial.order == order;
        float left = ShownAtLeast - (Time.time - _shownAt);
        if (current && IsShowing && left > 0f)
        {
            // Done, and stored as done; the message stays up until it has been read. A step the player has just done
            // loses its arrow at once (one still pointing gets the step done again: a second rod level nobody asked
            // for); one done the moment it showed (a rod to see) keeps it while its words are read.
            _completing = true;
            if (Time.time > _shownAt) ShowArrowAndDecoration(false);
            manager!.StartCoroutine(FinishAfter(left, already));
            return;
        }
        Finish(current, already);
    }

    private System.Collections.IEnumerator FinishAfter(float seconds, bool already)
    {
        yield return new WaitForSeconds(seconds);
        var manager = TutorialManager.Instance;
        Finish(manager?.CurrentTutorial != null && manager.CurrentTutorial.order == order, already);
    }

    private void Finish(bool current, bool already)
    {
        _completing = false;
        gameObject.SetActive(false);
        if (!current) return;
        IsShowing = false;
        Panel?.SetHint(null);
        Panel?.Hide();
        if (!already) Completes.Handlers?.Invoke(order);
    }

    /// <summary>Whether the deck shows the step's goal reached already.</summary>
    public bool GoalHolds()
    {
        switch (goal)
        {
            case StepGoal.AreaOpen:
                return ResolveArea() is { } area && area.unlockAreaModel.isUnlockComplete;
            case StepGoal.BaitTaken:
                return Carries(CollectableType.Bait) || RodBaited();
            case StepGoal.RodBaited:
                return RodBaited();
            case StepGoal.FishTaken:
                return Carries(CollectableType.Fish);
            case StepGoal.FishSold:
                var ship = (_ships ??= FindObjectOfType<PlayerUpgradeShipController>())?.CurrentShipObject;
                return ship != null && ship.GetComponentInChildren<CollectMoneyArea>() is { Piles.Count: > 0 };
            case StepGoal.WoodTaken:
                return Carries(CollectableType.Wood);
            default:
                return false;
        }
    }

    private bool Carries(CollectableType kind)
    {
        if (_player == null) _player = GameObject.FindWithTag("Player")?.GetComponent<CollectableHolder>();
        return _player != null && _player.CurrentStackCount > 0 && _player.CurrentCollectable == kind;
    }

    /// <summary>The goal's rod has been fed: bait in its pail, a catch under way, or fish waiting on it.</summary>
    private bool RodBaited()
    {
        // A rod still under its pad has never woken: it has no pail yet.
        if (ResolveRod() is not { } rod || !rod.gameObject.activeInHierarchy) return false;
        if (rod.FishBaitBucket is { AvailableBaitCount: > 0 } || rod.CatchFishEnumerator is not null) return true;
        return rod.GetComponent<Fishing.Collectable.FishingRodCollectables>() is { CaughtFishCount: > 0 };
    }

    /// <summary>The arrow, the decoration and the message together.</summary>
    public void SetTutorialObjectsStatus(bool status)
    {
        if (status && !IsShowing) _shownAt = Time.time;
        IsShowing = status;
        ShowArrowAndDecoration(status);
        if (status)
        {
            Panel?.SetHint(null);
            Panel?.Show();
        }
        else
        {
            Panel?.Hide();
        }
    }

    /// <summary>Once a second: shown while the balance covers the target's price, hidden with a hint while it does not.</summary>
    private void CheckAffordable()
    {
        // A step done and finishing keeps its message up, though paying for it took the balance under its price.
        if (_completing) return;
        float? price = null;
        if (ResolveArea() is { } area) price = area.unlockAreaModel.unlockPrice;
        else if (ResolveRod() is { } rod) price = RodPrice(rod);
        if (price is not float p) return;

        // Looked up at every check: the ledger replaces its records when it loads.
        float money = (_currencyController ??= FindObjectOfType<CurrencyController>())?.GetData<MoneyCurrencyObject>()?.currentTotal ?? 0f;
        bool affordable = money >= p;
        if (affordable != IsShowing) SetTutorialObjectsStatus(affordable);
        Panel?.SetHint(affordable ? null : Hint(p - money));
    }

    /// <summary>What the rod asks for its next level now, as its upgrade spot shows it.</summary>
    private static float RodPrice(FishingRodControllerBase rod)
    {
        var upgrade = rod.GetComponentInChildren<FishingRodUpgrade>(true);
        if (upgrade is not null) return upgrade.UpgradePrice;
        var data = rod.GetFishingRodData;
        return data.upgradePrice * Math.Max(1, data.itemLevel);
    }

    private string? Hint(float missing) =>
        waitingHint.Length == 0 ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, waitingHint,
            NumberFormat.General(MathF.Ceiling(missing)));

    private void ShowArrowAndDecoration(bool show)
    {
        if (arrowMesh != null && arrowMesh.activeSelf != show) arrowMesh.SetActive(show);
        if (parentContainer != null && parentContainer.activeSelf != show) parentContainer.SetActive(show);
    }

    private UITutorialCanvas? Panel => UIManager.Instance?.tutorialCanvas;

    private UnlockAreaController? ResolveArea()
    {
        if (unlockAreaController == null && unlockAreaName.Length > 0)
            unlockAreaController = FindOnShip(unlockAreaName)?.GetComponent<UnlockAreaController>();
        return unlockAreaController;
    }

    private FishingRodControllerBase? ResolveRod()
    {
        if (fishingRodController == null && fishingRodName.Length > 0)
            fishingRodController = FindOnShip(fishingRodName)?.GetComponent<FishingRodControllerBase>();
        return fishingRodController;
    }

    /// <summary>A scene object of the current ship by name, shown or not.</summary>
    public GameObject? FindOnShip(string objectName)
    {
        _ships ??= FindObjectOfType<PlayerUpgradeShipController>();
        var ship = _ships?.CurrentShipObject;
        return ship == null ? null : ship.transform.FindDeep(objectName)?.gameObject;
    }
}
