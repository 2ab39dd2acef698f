using System.Numerics;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using DataSource;
using Deckhand.Engine;
using Enums;
using Reporting;
using Storage;

namespace Player;

/// <summary>
/// The ship sequence: loads the ship records and their stored progress, spawns the current ship, keeps its
/// remaining wood cost and replaces it by the next ship once that cost is paid.
/// </summary>
public class PlayerUpgradeShipController : Behaviour
{
    public const string ShipTemplatePath = "Fishing/Environment/Prefabs/Ships/";

    /// <summary>The spot on a ship where the player steps aboard when it sails there.</summary>
    public const string ArrivalSpotName = "Player Arrival Spot";

    /// <summary>Raised after the player has moved to the next ship.</summary>
    public event Action<GameObject, ShipData>? OnShipUpgrade;

    public float effectTime = 0.5f;
    public Vector3 scaleModifier = new(1.1f, 1.1f, 1.1f);
    public Transform? spawnPosition;
    public ShipDataSource? shipDataSource;

    private int _currentShipLevel = 1;
    private GameObject? _currentActiveShip;
    private StorageManager _storageManager = null!;
    private ShipData? _currentShipData;
    private DateTime _shipStartTime;

    // The pulse that is running, so that a second pulse returns to the same base scale.
    private Transform? _pulsingShip;
    private Vector3 _pulseBaseScale;
    private readonly object _pulseId = new();

    public GameObject? CurrentShipObject => _currentActiveShip;
    public ShipData? CurrentShipData => _currentShipData;
    public ShipDataSource? ShipDataSource => shipDataSource;

    private List<ShipData> Ships => shipDataSource!.shipDataWrapper.shipDataList;

    protected internal override void Awake()
    {
        _storageManager = new StorageManager();
    }

    protected internal override void Start()
    {
        LoadData();
        SpawnCurrentActiveShip(false);
    }

    public void LoadData()
    {
        var stored = _storageManager.GetData<ShipDataWrapper>(StorageAreaKey.ShipsData);
        if (stored?.shipDataList is { } storedList)
        {
            // Stored progress replaces the built-in records position by position; extra stored records are ignored.
            var ships = Ships;
            for (int i = 0; i < ships.Count; i++)
                ships[i] = i < storedList.Count ? storedList[i] : DocumentTypes.Clone(ships[i]);
        }
        else
        {
            CopyDataFromRefData();
        }

        foreach (var ship in Ships)
        {
            if (!ship.isActive) continue;
            _currentShipLevel = ship.level;
            break;
        }
    }

    public void SaveData() => _storageManager.SaveData(StorageAreaKey.ShipsData, shipDataSource!.shipDataWrapper);

    /// <summary>Works on copies so that the built-in records stay as they are.</summary>
    public void CopyDataFromRefData()
    {
        var ships = Ships;
        for (int i = 0; i < ships.Count; i++) ships[i] = DocumentTypes.Clone(ships[i]);
    }

    public void SpawnCurrentActiveShip(bool applyEffect)
    {
        if (!TryFindShip(_currentShipLevel, out var record, out var template)) return;

        var at = spawnPosition is not null ? spawnPosition.position : Vector3.Zero;
        var ship = World.Current.Instantiate(template, at, null, null, false);
        if (applyEffect) ApplyEffectToShip(ship.transform);

        _currentActiveShip = ship;
        _currentShipData = record;
        _shipStartTime = WallClock.Now;

        var shipName = record.shipName ?? "";
        ReportManager.Instance?.LevelEvent("level_started", record.level, shipName, 0f);
        ReportManager.Instance?.JourneyEvent("journey_started", shipName, TimeHelper.GetTimeDifferenceForSeconds(_shipStartTime),
            record.level);
        if (record.level >= 2) SpawnAdHookPoint();
    }

    /// <summary>The record and the template of the ship of a level; false with one error line if either is missing.</summary>
    private bool TryFindShip(int level, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ShipData? record,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? template)
    {
        template = null;
        record = Ships.FirstOrDefault(s => s.level == level);
        if (record is null)
        {
            Debug.LogError($"No ship record for level {level}");
            return false;
        }
        template = Resources.Load<Template>(ShipTemplatePath + record.shipName);
        if (template is null) Debug.LogError($"No ship template named '{record.shipName}'");
        return template is not null;
    }

    /// <summary>The scale pulse: out to <see cref="scaleModifier"/> and back over <see cref="effectTime"/>.</summary>
    public void ApplyEffectToShip(Transform ship)
    {
        var baseScale = ship.localScale;
        if (_pulsingShip == ship && Tweens.IsTweening(_pulseId))
        {
            // A pulse on a pulse would grow the ship for good.
            baseScale = _pulseBaseScale;
            Tweens.Kill(_pulseId);
        }
        _pulsingShip = ship;
        _pulseBaseScale = baseScale;

        var controller = this;
        ship.TweenScale(baseScale * scaleModifier, effectTime * 0.5f).SetId(_pulseId).OnComplete(() =>
        {
            if (ship != null) ship.TweenScale(baseScale, controller.effectTime * 0.5f).SetId(_pulseId);
        });
    }

    /// <summary>
    /// The player steps aboard the new ship at its arrival spot, beside its upgrade box: where it stood at the old box
    /// may be a pad or a station's body on the larger deck.
    /// </summary>
    private void StepAboard()
    {
        var spot = _currentActiveShip?.transform.FindDeep(ArrivalSpotName);
        if (spot is null) return;
        var p = spot.position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        if (GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
    }

    public void UpdateDataStatesOfShip()
    {
        foreach (var ship in Ships) ship.isActive = ship.level == _currentShipLevel;
        SaveData();
    }

    public void UpgradeToNextShip()
    {
        if (_currentShipLevel == Ships.Count)
        {
            if (_currentActiveShip is not null) ApplyEffectToShip(_currentActiveShip.transform);
            return;
        }

        // The next ship must exist before anything of the current one is given up.
        if (!TryFindShip(_currentShipLevel + 1, out _, out _)) return;

        var oldName = _currentShipData?.shipName ?? "";
        ReportManager.Instance?.LevelEvent("level_completed", _currentShipLevel, oldName,
            TimeHelper.GetTimeDifferenceForSeconds(_shipStartTime));

        if (_currentActiveShip is not null) Destroy(_currentActiveShip);
        _currentShipLevel++;
        SpawnCurrentActiveShip(true);
        StepAboard();
        UpdateDataStatesOfShip();

        var record = _currentShipData!;
        ReportManager.Instance?.AreaEvent("area_unlocked", _currentShipLevel, record.shipName ?? "", nameof(PaymentType.Wood),
            record.initialCost);
        UpgradeAdHookPoint();
        OnShipUpgrade?.Invoke(_currentActiveShip!, record);
    }

    public int GetCurrentShipCost() => Ships.FirstOrDefault(s => s.level == _currentShipLevel)?.currentCost ?? 0;

    public int GetCurrentShipInitCost() => Ships.FirstOrDefault(s => s.level == _currentShipLevel)?.initialCost ?? 0;

    public int GetCurrentShipLevel() => _currentShipLevel;

    /// <summary>One wood item paid; the remaining cost may go below 0.</summary>
    public void RemoveCost(int value)
    {
        Ships[_currentShipLevel - 1].currentCost -= value;
        SaveData();
    }

    /// <summary>Ships from the second on: the interstitial timer starts.</summary>
    protected virtual void SpawnAdHookPoint()
    {
        RateUsController.Instance?.StartRateUs();
        ADWorker.Instance?.StartInterTimer(50f);
    }

    /// <summary>After a ship upgrade: an interstitial is asked for.</summary>
    protected virtual void UpgradeAdHookPoint()
    {
        ADWorker.Instance?.ShowInterstitial();
    }
}
