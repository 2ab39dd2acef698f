using Deckhand.Engine;
using Deckhand.Sdk;

namespace UI;

/// <summary>
/// The pause menu of the desktop game: Esc opens it and holds game time and the player still; Esc again or Resume
/// closes it; Settings shows the settings panel in its place; Quit ends the run, which saves as closing the window does.
/// </summary>
/// <remarks>
/// Time is held with a freeze of its own rather than the time scale, which the ads set to 0 and back to 1 around a
/// full-screen ad: an ad that closes cannot end the pause, and the pause ending cannot end an ad's freeze.
/// </remarks>
public sealed class UIPauseMenu : Behaviour
{
    /// <summary>The menu on screen: a backdrop over the game and the window with the buttons.</summary>
    public GameObject? menu;
    public Button? resumeButton;
    public Button? settingsButton;
    public Button? quitButton;

    /// <summary>Opens the finale's panel again; it can be pressed once the game is won.</summary>
    public Button? finaleButton;

    /// <summary>The game's settings panel, which Settings opens over the paused game.</summary>
    public GameObject? settingsPanel;

    /// <summary>Other panels over the game (the upgrades): Esc closes one that is open instead of pausing.</summary>
    public List<GameObject> panels = new();

    private IAds? _ads;
    private bool _inSettings;
    private Action? _resume, _settings, _quit, _finale;

    /// <summary>Whether the game is paused (the menu or, from it, the settings panel is showing).</summary>
    public bool IsOpen { get; private set; }

    protected internal override void Awake()
    {
        _ads = World.Current.Services.Find<IAds>();
        _resume = Close;
        _settings = OpenSettings;
        _quit = Quit;
        _finale = OpenFinale;
        resumeButton?.AddListener(_resume);
        settingsButton?.AddListener(_settings);
        quitButton?.AddListener(_quit);
        finaleButton?.AddListener(_finale);
        menu?.SetActive(false);
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            OnEscape();
            return;
        }
        // The settings panel was closed with its own button: back to the menu.
        if (_inSettings && settingsPanel is not null && !settingsPanel.activeSelf) ShowMenu();
    }

    protected internal override void OnDisable() => Close();

    protected internal override void OnDestroy()
    {
        Release();
        if (_resume is not null) resumeButton?.RemoveListener(_resume);
        if (_settings is not null) settingsButton?.RemoveListener(_settings);
        if (_quit is not null) quitButton?.RemoveListener(_quit);
        if (_finale is not null) finaleButton?.RemoveListener(_finale);
    }

    /// <summary>Esc backs out one step: from the settings to the menu, from the menu to the game; a panel opened from
    /// the game (the settings, the upgrades) closes; otherwise the game pauses, unless a full-screen ad, which has its
    /// own close, is up.</summary>
    private void OnEscape()
    {
        if (IsOpen)
        {
            if (_inSettings) ShowMenu();
            else Close();
            return;
        }
        if (settingsPanel is not null && settingsPanel.activeSelf)
        {
            settingsPanel.SetActive(false);
            return;
        }
        foreach (var panel in panels)
        {
            if (panel == null || !panel.activeSelf) continue;
            panel.SetActive(false);
            return;
        }
        if (!(_ads?.IsShowingAd ?? false)) Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        Time.Freeze(this);
        Input.movementSuspended = true;
        ShowMenu();
    }

    public void Close()
    {
        if (!IsOpen) return;
        if (_inSettings) settingsPanel?.SetActive(false);
        _inSettings = false;
        menu?.SetActive(false);
        Release();
    }

    public void OpenSettings()
    {
        if (!IsOpen || settingsPanel is null) return;
        _inSettings = true;
        menu?.SetActive(false);
        settingsPanel.SetActive(true);
    }

    /// <summary>Back to the deck, with the finale's panel over it (play goes on under it, as under any panel).</summary>
    public void OpenFinale()
    {
        if (Controllers.FinaleController.Instance is not { IsReached: true } finale) return;
        Close();
        finale.ShowPanel();
    }

    /// <summary>Ends the run; what was played is already stored, and the host writes it out as it closes.</summary>
    public void Quit() => Application.Quit();

    private void ShowMenu()
    {
        if (_inSettings) settingsPanel?.SetActive(false);
        _inSettings = false;
        if (finaleButton is not null) finaleButton.interactable = Controllers.FinaleController.Instance?.IsReached ?? false;
        menu?.SetActive(true);
    }

    private void Release()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Time.Thaw(this);
        Input.movementSuspended = false;
    }
}
