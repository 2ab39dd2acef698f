using Deckhand.Engine;
using Fishing;
using Player;
using Reporting;
using UI;

namespace Controllers;

/// <summary>
/// Watches the last ship: once every pad there that money opens is open, every rod on deck is at its top level, the
/// deckhand's and the crew's levels are at theirs and the crew is full, the game is won. The finale panel then shows
/// once, the store keeps that it did, and the event is sent; play goes on, and the pause menu opens the panel again.
/// </summary>
/// <remarks>Pads a video opens are extras: a player without videos reaches the finale too.</remarks>
public sealed class FinaleController : Behaviour
{
    public const string ReachedKey = "finale-reached";

    /// <summary>Game seconds between two looks at the ship: the last purchase is answered within this.</summary>
    public const float CheckEvery = 0.5f;

    private static readonly RunSlot<FinaleController?> Live = new();

    public static FinaleController? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    public PlayerUpgradeShipController? ships;
    public PlayerManager? player;
    public CrewHireController? crewHire;
    public CrewUpgradeController? crewUpgrades;
    public UIFinaleCanvas? panel;

    private float _checkIn;
    private GameObject? _ship;
    private readonly List<UnlockAreaController> _pads = new();
    private readonly List<FishingRodUpgrade> _spots = new();

    /// <summary>The finale has been shown in this game (also before this launch).</summary>
    public bool IsReached { get; private set; }

    protected internal override void Awake()
    {
        if (Instance == null) Instance = this;
        IsReached = PlayerPrefs.GetInt(ReachedKey, 0) == 1;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected internal override void Update()
    {
        if (IsReached) return;
        _checkIn -= Time.deltaTime;
        if (_checkIn > 0f) return;
        _checkIn = CheckEvery;
        if (EverythingBought()) Reach();
    }

    /// <summary>Is everything a player can buy with money on the last ship bought?</summary>
    public bool EverythingBought()
    {
        if (ships?.ShipDataSource?.shipDataWrapper.shipDataList is not { } list || ships.GetCurrentShipLevel() < list.Count) return false;
        if (ships.CurrentShipObject is not { } ship) return false;
        if (!ReferenceEquals(ship, _ship))
        {
            _ship = ship;
            _pads.Clear();
            _spots.Clear();
            _pads.AddRange(ship.GetComponentsInChildren<UnlockAreaController>(true));
            _spots.AddRange(ship.GetComponentsInChildren<FishingRodUpgrade>(true));
        }
        foreach (var pad in _pads)
            if (pad != null && !pad.IsRewardArea && !pad.unlockAreaModel.isUnlockComplete) return false;
        // A rod still under its pad is counted by its pad; one a video would open is an extra.
        foreach (var spot in _spots)
            if (spot != null && spot.gameObject.activeInHierarchy && !spot.IsMaxed) return false;
        if (player is null || !player.IsSpeedMaxed || !player.IsCapacityMaxed) return false;
        if (crewHire is null || crewHire.HasRoom()) return false;
        return crewUpgrades is not null && crewUpgrades.IsSpeedMaxed && crewUpgrades.IsStackMaxed;
    }

    private void Reach()
    {
        IsReached = true;
        PlayerPrefs.SetInt(ReachedKey, 1);
        Report();
        ShowPanel();
    }

    /// <summary>Opens the finale panel alone (the pause menu's button does too, once the game is won).</summary>
    public void ShowPanel()
    {
        if (panel is null) return;
        if (UIManager.Instance is { } screens) screens.Open(panel.gameObject);
        else panel.gameObject.SetActive(true);
    }

    private void Report()
    {
        var stats = PlayStats.Instance;
        var ship = ships?.CurrentShipData;
        ReportManager.Instance?.FinaleEvent(EventTypes.GameCompleted, ship?.level ?? 0, ship?.shipName ?? "",
            stats?.SecondsPlayed ?? 0, stats?.FishCaught ?? 0, stats?.FishSold ?? 0, (float)(stats?.MoneyEarned ?? 0),
            ships?.GetCurrentShipLevel() ?? 0, CrewSettings.Instance?.crewSettings.count ?? 0);
    }
}
