using System.Numerics;
using System.Text.Json.Nodes;
using Collectables;
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Fishing;
using Player;
using Storage;
using UI;

namespace Deckhand.Game.Tests.Upgrades;

/// <summary>
/// The real game launched into the game scene with a chosen balance, ship, crew record and remote documents, and
/// what the upgrade and crew tests read of it. A second launch on <see cref="Prefs"/> is a restart.
/// </summary>
internal sealed class UpgradeRig : IDisposable
{
    private readonly string? _remoteFile;

    private readonly Dictionary<string, object>? _remote;
    private readonly AdFill _fill;

    private UpgradeRig(HeadlessHost host, SdkServices sdk, string? remoteFile, Dictionary<string, object>? remote, AdFill fill)
    {
        Host = host;
        Sdk = sdk;
        _remoteFile = remoteFile;
        _remote = remote;
        _fill = fill;
        World.MakeCurrent();
        Player = World.FindWithTag("Player")!;
    }

    /// <param name="money">The stored balance; null keeps what is stored (or the built-in one).</param>
    /// <param name="crew">The crew record stored before the launch; the remote merge then refreshes its prices.</param>
    /// <param name="remote">Remote documents that replace the shipped ones, by key: records, or texts as they stand.</param>
    /// <param name="locked">Leave the stations locked as a fresh store has them; by default every unlock area is paid.</param>
    public static UpgradeRig Launch(float? money = 1000f, int ship = 1, CrewSettingsDataObject? crew = null,
        Dictionary<string, object>? remote = null, AdFill fill = AdFill.Instant, IPreferenceStore? prefs = null, Action? before = null,
        int seed = 5, bool locked = false)
    {
        string? remoteFile = null;
        if (remote is not null)
        {
            var doc = JsonNode.Parse(RemoteDefaults.Json)!.AsObject();
            // A record is written as the game writes it; a text is a document as it stands.
            foreach (var (key, value) in remote) doc[key] = value as string ?? JsonConverterTool.SerializeData(value);
            remoteFile = Path.Combine(Path.GetTempPath(), $"deckhand-upgrades-{Guid.NewGuid():N}.json");
            File.WriteAllText(remoteFile, doc.ToJsonString());
        }
        var options = new GameOptions { Ads = new AdSettings { Fill = fill }, RemoteConfigPath = remoteFile };
        var (host, sdk) = Tests.Launch.ToGameScene(seed, prefs, () =>
        {
            var storage = new StorageManager();
            if (money is float m)
                storage.SaveData(StorageAreaKey.Currency,
                    new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = m }, new WoodCurrencyObject() });
            if (ship > 1) Ads.AdsRig.StoreShip(ship);
            if (crew is not null) storage.SaveData(StorageAreaKey.CrewSettings, crew);
            if (prefs is null && !locked) StoreEverythingOpen(storage);
            before?.Invoke();
        }, options);
        return new UpgradeRig(host, sdk, remoteFile, remote, fill);
    }

    /// <summary>Every station of every ship bought, as a player's store is once the unlock pads are paid.</summary>
    private static void StoreEverythingOpen(StorageManager storage)
    {
        var areas = BuiltInData.UnlockAreas().unlockAreaList;
        foreach (var area in areas)
        {
            area.unlockPrice = 0f;
            area.isUnlockComplete = true;
        }
        storage.SaveData(StorageAreaKey.UnlockArea, areas);
    }

    /// <summary>Quits this run and launches again on its store, with the same remote documents and ads.</summary>
    public UpgradeRig Restart(int seed = 6)
    {
        var prefs = Prefs;
        Dispose();
        return Launch(money: null, remote: _remote, fill: _fill, prefs: prefs, seed: seed);
    }

    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    public World World => Host.World;
    public IPreferenceStore Prefs => Host.Prefs;

    public GameObject Player { get; }
    public PlayerManager PlayerManager => Player.GetComponent<PlayerManager>()!;
    public PlayerMoveController Move => Player.GetComponent<PlayerMoveController>()!;
    public CollectableHolder Holder => Player.GetComponent<CollectableHolder>()!;
    public PlayerUpgradeShipController Ships => Player.GetComponent<PlayerUpgradeShipController>()!;
    public CurrencyController Ledger => World.FindObjectOfType<CurrencyController>(false)!;
    public CrewHireController Hire => World.FindObjectOfType<CrewHireController>(false)!;
    public CrewUpgradeController CrewUpgrades => World.FindObjectOfType<CrewUpgradeController>(false)!;
    public CrewSettingsDataObject CrewRecord => CrewSettings.Instance!.crewSettings;
    public UIUpgradeCanvas Panel => World.FindObjectOfType<UIUpgradeCanvas>(true)!;
    public ShipCrewController ShipCrew => Ships.CurrentShipObject!.GetComponent<ShipCrewController>()!;
    public IReadOnlyList<CrewController> Crew => ShipCrew.ActiveCrewList;
    public List<FishingRodControllerBase> Rods => World.FindObjectsOfType<FishingRodControllerBase>(false);

    public FishingRodControllerBase Rod(string name) => Rods.Single(r => r.name == name);

    public FishingRodUpgrade RodUpgrade(string rodName) => Rod(rodName).GetComponentInChildren<FishingRodUpgrade>(true)!;

    public float Balance
    {
        get => Ledger.GetData<MoneyCurrencyObject>()!.currentTotal;
        set
        {
            Ledger.GetData<MoneyCurrencyObject>()!.currentTotal = value;
            Ledger.SaveData();
        }
    }

    public T? Stored<T>(string key) where T : class
    {
        World.MakeCurrent();
        return new StorageManager().GetData<T>(key);
    }

    public List<AnalyticsRecord> Events(string name) => Sdk.Events.OfKind(EventKind.Custom).Where(r => r.Name == name).ToList();

    public List<string?> Taps(string area) =>
        Events("button_tapped").Where(r => (string?)r["area_name"] == area).Select(r => (string?)r["activity_name"]).ToList();

    public int LogCount(string text) => World.Log.Lines.Count(l => l.Text == text);

    /// <summary>Opens the upgrade panel with its button on the HUD, as a player would.</summary>
    public void OpenPanel()
    {
        if (!Panel.gameObject.activeSelf) Assert.True(Host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(Panel.gameObject.activeInHierarchy);
    }

    public void StepUntil(Func<bool> condition, float seconds, string? what = null) =>
        Assert.True(Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime)), what ?? $"not within {seconds} s");

    /// <summary>Walks the player with the stick onto a rod's upgrade spot and waits there until its panel opens.</summary>
    public void OpenRodPanel(FishingRodUpgrade spot)
    {
        Assert.True(Tests.Launch.WalkTo(Host, Player.transform, spot.transform.position, () => spot.IsPanelOpen, maxFrames: 1500),
            $"the panel of {spot.name} did not open");
    }

    /// <summary>Walks the player with the stick to a point and stops there, easing off the stick in the last stretch.</summary>
    public void WalkTo(Vector3 point, float within = 0.15f)
    {
        var player = Player.transform;
        for (int i = 0; i < 1500; i++)
        {
            var d = point - player.position;
            float distance = Flat(d);
            if (distance < within)
            {
                Host.ReleaseJoystick();
                return;
            }
            float push = Math.Clamp(distance * 1.5f, 0.15f, 1f);
            Host.SetJoystick(d.X / distance * push, d.Z / distance * push);
            Host.Step();
        }
        Host.ReleaseJoystick();
        Assert.Fail($"the player did not reach {point}; it stands at {player.position}");
    }

    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Every ship's level, for tests that hold each layout to the same rule.</summary>
    public static TheoryData<int> EveryShip()
    {
        var ships = new TheoryData<int>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++) ships.Add(level);
        return ships;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Sdk.Dispose();
        Host.Dispose();
        if (_remoteFile is not null) File.Delete(_remoteFile);
    }
}
