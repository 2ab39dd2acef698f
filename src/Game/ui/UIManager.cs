using Controllers;
using Deckhand.Engine;
using Reporting;

namespace UI;

/// <summary>
/// The game scene's screen layer: the main buttons, the settings, the fish guide, the discovery panel, the upgrade
/// panel and the tutorial's message. At most one of them is open besides the money counter, which always shows;
/// while a panel is open it has the input, so nothing walks the player behind it.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string SettingsArea = "SettingPanel";
    public const string GuideArea = "FishGuidePanel";

    private static readonly RunSlot<UIManager?> Live = new();

    /// <summary>The manager that woke last.</summary>
    public static UIManager? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    public GameObject? currencyCanvas;
    public GameObject? buttonCanvas;
    public UIGuideCanvas? guideCanvas;
    public UIUpgradeCanvas? upgradeCanvas;
    public UITutorialCanvas? tutorialCanvas;
    public UIDiscoveryCanvas? discoveryCanvas;
    public UISettingsCanvas? settingsCanvas;

    public Button? openUpgradePanelButton;
    public Button? openGuidePanelButton;
    public Button? settingsButton;

    /// <summary>Every panel's close button.</summary>
    public Button[] closeButtons = [];

    /// <summary>Panels of other features that count as open panels too (the reward ship's offer).</summary>
    public GameObject[] otherPanels = [];

    private readonly List<(Button Button, Action Handler)> _connected = new();

    /// <summary>Whether a panel is open: the guide, the upgrades, the settings, the discovery or another feature's.</summary>
    public bool AnyPanelOpen
    {
        get
        {
            if (IsShown(guideCanvas) || IsShown(upgradeCanvas) || IsShown(settingsCanvas) || IsShown(discoveryCanvas)) return true;
            foreach (var panel in otherPanels)
                if (panel != null && panel.activeSelf) return true;
            return false;
        }
    }

    protected internal override void Awake()
    {
        Instance = this;
        Connect(settingsButton, () =>
        {
            Open(settingsCanvas?.gameObject);
            ReportButtonTap("OpenSettingsPanel", SettingsArea);
        });
        Connect(openGuidePanelButton, () =>
        {
            Open(guideCanvas?.gameObject);
            ReportButtonTap("OpenFishGuidePanel", GuideArea);
        });
        Connect(openUpgradePanelButton, () => Open(upgradeCanvas?.gameObject));
        foreach (var close in closeButtons) Connect(close, CloseAll);
    }

    protected internal override void Start()
    {
        currencyCanvas?.SetActive(true);
        CloseOtherCanvasses();
        buttonCanvas?.SetActive(true);
        guideCanvas?.InitiatePanel();
        TakeInput();
    }

    protected internal override void LateUpdate()
    {
        // Panels may also be switched directly (Esc, the upgrade spot); the input, the main buttons and the tutorial's
        // message follow them.
        TakeInput();
        if (buttonCanvas != null && !buttonCanvas.activeSelf && !AnyPanelOpen) buttonCanvas.SetActive(true);
        tutorialCanvas?.Refresh(!AnyPanelOpen);
    }

    protected internal override void OnDestroy()
    {
        foreach (var (button, handler) in _connected) button.RemoveListener(handler);
        _connected.Clear();
        if (Instance == this)
        {
            World.Current.Input.Captured = false;
            Instance = null;
        }
    }

    /// <summary>Hides the main buttons and every panel; the tutorial's message waits until no panel is open.</summary>
    public bool CloseOtherCanvasses()
    {
        buttonCanvas?.SetActive(false);
        Hide(guideCanvas);
        Hide(upgradeCanvas);
        Hide(discoveryCanvas);
        Hide(settingsCanvas);
        tutorialCanvas?.Refresh(false);
        foreach (var panel in otherPanels)
            if (panel != null && panel.activeSelf) panel.SetActive(false);
        TakeInput();
        return true;
    }

    /// <summary>Closes whatever is open and shows <paramref name="panel"/> alone.</summary>
    public void Open(GameObject? panel)
    {
        CloseOtherCanvasses();
        panel?.SetActive(true);
        TakeInput();
    }

    /// <summary>Closes every panel and brings the main buttons back.</summary>
    public void CloseAll()
    {
        CloseOtherCanvasses();
        buttonCanvas?.SetActive(true);
        TakeInput();
    }

    /// <summary>Closes <paramref name="panel"/> if it is open; the main buttons come back once nothing is open.</summary>
    public void Close(GameObject? panel)
    {
        if (panel == null || !panel.activeSelf) return;
        panel.SetActive(false);
        if (!AnyPanelOpen) buttonCanvas?.SetActive(true);
        TakeInput();
    }

    public void ReportButtonTap(string activityName, string areaName) =>
        ReportManager.Instance?.ButtonEvent(Reporting.EventTypes.ButtonTapped, areaName, activityName, PurchaseReport.ShipLevel);

    private void TakeInput() => World.Current.Input.Captured = AnyPanelOpen;

    private void Connect(Button? button, Action handler)
    {
        if (button is null) return;
        button.AddListener(handler);
        _connected.Add((button, handler));
    }

    private static bool IsShown(Component? panel) => panel != null && panel.gameObject.activeSelf;

    private static void Hide(Component? panel)
    {
        if (panel != null && panel.gameObject.activeSelf) panel.gameObject.SetActive(false);
    }
}
