using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Fishing;
using Player;
using Storage;
using Tools;
using UI;

namespace Tutorials;

/// <summary>
/// One onboarding step: its pointer arrow, its decoration on deck and its message on the tutorial panel. The station
/// the step is about completes it by calling <see cref="TutorialManager.Complete"/> with the step's order.
/// </summary>
public class Tutorial : Behaviour
{
    public const float CheckEvery = 1f;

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
    /// The step is the purchase of its unlock area: one bought before its turn (out of order) leaves nothing to do, so
    /// the step is done as soon as it is activated instead of waiting for a payment that never comes.
    /// </summary>
    public bool doneWhenUnlocked;

    /// <summary>What the waiting line says while the player cannot pay yet; "{0}" is the money still missing.</summary>
    public string waitingHint = "";

    private float _timer;
    private bool _activated;
    private CurrencyController? _currencyController;
    private PlayerUpgradeShipController? _ships;

    /// <summary>Whether the arrow, the decoration and the message are out (they hide while the player cannot pay).</summary>
    public bool IsShowing { get; private set; }

    protected internal override void OnEnable()
    {
        if (isRequiredFullBuy) _currencyController ??= FindObjectOfType<CurrencyController>();
    }

    protected internal override void Start() => Activate();

    protected internal override void Update()
    {
        if (!isRequiredFullBuy || !_activated || TutorialManager.Instance?.CurrentTutorial != this) return;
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
        var panel = Panel;
        panel?.SetTutorialText(message);
        panel?.SetHint(null);
        panel?.Show();

        if (tutorialName == TutorialName.ActivateSecondRod)
        {
            manager.Complete(order);
            return;
        }
        if (doneWhenUnlocked && ResolveArea() is { } area && area.unlockAreaModel.isUnlockComplete)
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
        // Reported again before the next step came up (two rod levels bought in a row): done once is done.
        bool already = PlayerPrefsController.GetTutorialStatus(tutorialName);
        gameObject.SetActive(false);
        PlayerPrefsController.SetTutorialStatus(tutorialName);
        var manager = TutorialManager.Instance;
        if (manager?.CurrentTutorial == null || manager.CurrentTutorial.order != order) return;
        IsShowing = false;
        Panel?.SetHint(null);
        Panel?.Hide();
        if (!already) Completes.Handlers?.Invoke(order);
    }

    /// <summary>The arrow, the decoration and the message together.</summary>
    public void SetTutorialObjectsStatus(bool status)
    {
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
