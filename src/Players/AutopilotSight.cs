using System.Globalization;
using System.Numerics;
using Collectables;
using Controllers;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;

namespace Deckhand.Players;

/// <summary>An unlock pad as a player sees it: where it lies, its price tag, whether it wants a video instead.</summary>
public sealed class PadView
{
    internal PadView(GameObject root, BoxCollider trigger, Text? price, bool reward, bool species, EnvironmentType opens)
    {
        Root = root;
        Trigger = trigger;
        PriceText = price;
        Progress = root.GetComponent<UI.UIUnlockProgress>();
        IsReward = reward;
        IsSpecies = species;
        Opens = species ? PadOpens.Species : opens switch
        {
            EnvironmentType.WoodMachine => PadOpens.WoodMachine,
            EnvironmentType.BaitMachine => PadOpens.BaitMachine,
            EnvironmentType.FishingRod => PadOpens.Rod,
            EnvironmentType.Fish => PadOpens.Species,
            _ => PadOpens.Station,
        };
    }

    public GameObject Root { get; }
    public BoxCollider Trigger { get; }
    public Text? PriceText { get; }
    public bool IsReward { get; }

    /// <summary>Its ring: lit gold in the second before it takes money.</summary>
    public bool IsArming => Progress is { IsArming: true };

    private UI.UIUnlockProgress? Progress { get; }

    /// <summary>A species' pad: its tag shows the fish.</summary>
    public bool IsSpecies { get; }

    /// <summary>What its tag says it opens.</summary>
    public PadOpens Opens { get; }

    public string Name => Root.name;

    /// <summary>On deck and waiting to be paid: its trigger is live.</summary>
    public bool IsOffered => Root.activeInHierarchy && Trigger.isActiveAndEnabled;

    /// <summary>The number on its tag; a reward pad shows none and costs a video.</summary>
    public float Price =>
        PriceText is { } t && float.TryParse(t.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float p) ? p : 0f;
}

/// <summary>
/// A rod's upgrade spot as a player sees it: the small pad beside the rod, the "MAX" badge over it once the rod is
/// maxed, and, while the player stands on it, its panel with the level, the catch time and the price on the money button.
/// </summary>
public sealed class RodSpotView
{
    internal RodSpotView(FishingRodUpgrade spot, BoxCollider trigger, SceneNames names)
    {
        Spot = spot;
        Trigger = trigger;
        foreach (var b in spot.gameObject.GetComponentsInChildren<Button>(true))
        {
            if (b.name == names.RodUpgradeMoneyButton) Money = b;
            else if (b.name == names.RodUpgradeVideoButton) Video = b;
        }
        Price = Money?.GetComponentInChildren<Text>(true);
    }

    internal FishingRodUpgrade Spot { get; }
    public BoxCollider Trigger { get; }
    public Button? Money { get; }
    public Text? Price { get; }
    public string Name => Spot.name;

    /// <summary>On deck: the rod is out.</summary>
    public bool IsOffered => Spot.gameObject.activeInHierarchy && Trigger.isActiveAndEnabled;

    /// <summary>The badge over the pad reads "MAX".</summary>
    public bool ShowsMax => Spot.maxedBadge is { } badge && badge.activeInHierarchy;

    /// <summary>The panel is open over the player's head.</summary>
    public bool IsOpen => Spot.canvas is { } panel && panel.activeInHierarchy;

    /// <summary>The price on the open panel's money button; null while closed or when it reads "MAX".</summary>
    public float? PriceShown => IsOpen ? AutopilotSight.Number(Price) : null;

    /// <summary>The catch time on the open panel ("2.5 seconds").</summary>
    public float? SecondsShown => IsOpen ? AutopilotSight.Number(Spot.timeText) : null;

    /// <summary>The money button can be pressed now.</summary>
    public bool CanPay => IsOpen && Money is { } b && b.interactable && b.isActiveAndEnabled;

    /// <summary>The panel's video button.</summary>
    public Button? Video { get; }

    /// <summary>The video button can be pressed now.</summary>
    public bool CanWatch => IsOpen && AutopilotSight.Pressable(Video);
}

/// <summary>One row of the upgrade panel: its money button with the price on it, its video button and its level.</summary>
public sealed class PanelRowView
{
    internal PanelRowView(string key, string levelName, Button money, Button? video)
    {
        Key = key;
        Money = money;
        Video = video;
        Price = money.GetComponentInChildren<Text>(true);
        foreach (var t in money.transform.parent!.gameObject.GetComponentsInChildren<Text>(true))
        {
            if (t.name != levelName) continue;
            Level = t;
            break;
        }
    }

    public string Key { get; }
    public Button Money { get; }
    public Button? Video { get; }
    public Text? Price { get; }
    public Text? Level { get; }

    /// <summary>The price on the money button; null when it reads "MAX" (or nothing).</summary>
    public float? PriceShown => AutopilotSight.Number(Price);

    /// <summary>The first number of the level text ("Level 3", or "2 hired" on the hire row).</summary>
    public int? LevelShown => Level is { } t && AutopilotSight.FirstNumber(t.text) is float v ? (int)v : null;

    public bool CanPay => Money.interactable && Money.isActiveAndEnabled;
    public bool CanWatch => Video is { } v && v.interactable && v.isActiveAndEnabled;
}

/// <summary>The upgrade panel, by its buttons' names: the deckhand's speed and capacity, the crew's hire, speed and capacity.</summary>
public sealed class UpgradePanelView
{
    internal UpgradePanelView(GameObject root, Button? close, PanelRowView? playerSpeed, PanelRowView? playerCapacity, PanelRowView? hire,
        PanelRowView? crewSpeed, PanelRowView? crewCapacity)
    {
        Root = root;
        Close = close;
        PlayerSpeed = playerSpeed;
        PlayerCapacity = playerCapacity;
        Hire = hire;
        CrewSpeed = crewSpeed;
        CrewCapacity = crewCapacity;
    }

    public GameObject Root { get; }
    public Button? Close { get; }
    public PanelRowView? PlayerSpeed { get; }
    public PanelRowView? PlayerCapacity { get; }
    public PanelRowView? Hire { get; }
    public PanelRowView? CrewSpeed { get; }
    public PanelRowView? CrewCapacity { get; }
    public bool IsOpen => Root.activeInHierarchy;
}

/// <summary>What an unlock pad's name plate (or the fish on its tag) says it opens.</summary>
public enum PadOpens { Rod, Species, BaitMachine, WoodMachine, Station }

/// <summary>A wood station as a player sees it: the machine that sells wood, or the upgrade box with its "NEW SHIP" caption.</summary>
public sealed class WoodStationView
{
    internal WoodStationView(CollectableTransferBase area, Text? caption)
    {
        Area = area;
        Caption = caption;
    }

    public CollectableTransferBase Area { get; }
    public Text? Caption { get; }

    /// <summary>
    /// The last number on its caption: a machine's price of one item, the box's wood still missing; null when none
    /// shows.
    /// </summary>
    public float? Number
    {
        get
        {
            if (Caption is not { } t) return null;
            var text = t.text;
            int end = text.Length;
            while (end > 0 && !char.IsAsciiDigit(text[end - 1])) end--;
            int start = end;
            while (start > 0 && (char.IsAsciiDigit(text[start - 1]) || text[start - 1] == '.')) start--;
            if (start > 0 && text[start - 1] == '-') start--;
            return end > start && float.TryParse(text.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture,
                out float v) ? v : null;
        }
    }
}

/// <summary>
/// What the autopilot sees of the game: the player and the pile on its back, the current ship's stations (where their
/// trigger boxes lie, the bait in the pails, the fish waiting, the piles on the mat, the price tags) and the balance on
/// the counter. Everything here is read from the scene graph; nothing is called that changes a thing. The stations of
/// a ship are looked up once when the ship appears; what is live is read from them each time.
/// </summary>
public sealed class AutopilotSight
{
    public const string MoneyPadTag = UnlockAreaController.MoneyAreaTag, RewardPadTag = UnlockAreaController.RewardAreaTag;

    private readonly World _world;
    private GameObject? _ship;
    private CurrencyController? _ledger;
    private readonly List<Collider> _shipColliders = new();

    public AutopilotSight(World world) => _world = world;

    /// <summary>The names the running content gives what the sight looks for.</summary>
    public SceneNames Names => SceneNames.In(_world);

    public GameObject? Player { get; private set; }
    public CollectableHolder? Holder { get; private set; }
    public PlayerUpgradeShipController? ShipController { get; private set; }
    public GameObject? Ship => _ship;

    /// <summary>Bumped whenever a new ship has been looked over.</summary>
    public int ShipVersion { get; private set; }

    public List<FishBaitStorage> BaitMachines { get; } = new();
    public List<FishSellStand> SellStands { get; } = new();
    public List<FishBucket> FishBuckets { get; } = new();
    public List<FishingRodControllerBase> Rods { get; } = new();
    public List<FishingRodCollectables> CatchAreas { get; } = new();
    public List<PadView> Pads { get; } = new();

    /// <summary>Areas that hand out wood for money.</summary>
    public List<WoodStationView> WoodMachines { get; } = new();

    /// <summary>Areas that take wood for the next ship; their caption reads "NEW SHIP" and the wood still missing.</summary>
    public List<WoodStationView> UpgradeBoxes { get; } = new();

    /// <summary>Every collider on the ship, live or not: the navigation grid is laid from the live ones.</summary>
    public IReadOnlyList<Collider> ShipColliders => _shipColliders;

    /// <summary>The level of the ship the player is on (1 before one is seen).</summary>
    public int ShipLevel => ShipController?.CurrentShipData?.level ?? 1;

    /// <summary>The money counter.</summary>
    public float Balance => _ledger?.GetData<MoneyCurrencyObject>()?.currentTotal ?? 0f;

    public int Carried => Holder?.CurrentStackCount ?? 0;
    public int Capacity => Holder?.maximumStackCount ?? 0;
    public bool Full => Holder is { } h && !h.CheckHasSpace();
    public Enums.CollectableType CarriedKind => Carried == 0 ? Enums.CollectableType.Empty : Holder!.CurrentCollectable;

    /// <summary>Is the game scene up, with the player on a ship?</summary>
    public bool Ready => Player is not null && Player != null && _ship is not null && _ship != null;

    /// <summary>Looks for the player and the ship; looks the ship over again when it has changed. Cheap when nothing has.</summary>
    public void Refresh()
    {
        if (Player is null || Player == null)
        {
            Player = _world.FindWithTag(SceneNames.PlayerTag);
            Holder = Player?.GetComponent<CollectableHolder>();
            ShipController = Player?.GetComponent<PlayerUpgradeShipController>();
            _ledger = null;
            _ship = null;
        }
        if (_ledger is null || _ledger == null) _ledger = _world.FindObjectOfType<CurrencyController>(false);
        var ship = ShipController?.CurrentShipObject;
        if (ship is null || ship == null)
        {
            _ship = null;
            return;
        }
        if (ReferenceEquals(ship, _ship)) return;
        _ship = ship;
        // The tutorial's arrows are looked for again with each ship (a scene built again brings new ones).
        _arrowsLookedFor = false;
        _arrows.Clear();
        LookForPanel();
        LookOver(ship);
        ShipVersion++;
    }

    private void LookOver(GameObject ship)
    {
        BaitMachines.Clear();
        SellStands.Clear();
        FishBuckets.Clear();
        Rods.Clear();
        CatchAreas.Clear();
        Pads.Clear();
        WoodMachines.Clear();
        UpgradeBoxes.Clear();
        RodSpots.Clear();
        _shipColliders.Clear();
        _crew = ship.GetComponent<ShipCrewController>();
        var names = Names;
        BaitMachines.AddRange(ship.GetComponentsInChildren<FishBaitStorage>(true));
        SellStands.AddRange(ship.GetComponentsInChildren<FishSellStand>(true));
        FishBuckets.AddRange(ship.GetComponentsInChildren<FishBucket>(true));
        Rods.AddRange(ship.GetComponentsInChildren<FishingRodControllerBase>(true));
        CatchAreas.AddRange(ship.GetComponentsInChildren<FishingRodCollectables>(true));
        _shipColliders.AddRange(ship.GetComponentsInChildren<Collider>(true));
        foreach (var spot in ship.GetComponentsInChildren<FishingRodUpgrade>(true))
            if (spot.GetComponent<BoxCollider>() is { isTrigger: true } trigger) RodSpots.Add(new RodSpotView(spot, trigger, names));
        // The wood stations by what they are; what a player reads off them is their caption.
        foreach (var box in ship.GetComponentsInChildren<UpgradeShipBox>(true)) UpgradeBoxes.Add(new WoodStationView(box, box.priceText));
        foreach (var machine in ship.GetComponentsInChildren<WoodBuyMachine>(true))
            WoodMachines.Add(new WoodStationView(machine, machine.priceText));
        foreach (var c in _shipColliders)
        {
            if (c is not BoxCollider box || !c.isTrigger) continue;
            bool money = c.CompareTag(MoneyPadTag), reward = c.CompareTag(RewardPadTag);
            if (!money && !reward) continue;
            Text? price = null;
            foreach (var t in c.gameObject.GetComponentsInChildren<Text>(true))
            {
                if (t.name != names.PadPrice) continue;
                price = t;
                break;
            }
            bool species = false;
            foreach (var t in c.gameObject.GetComponentsInChildren<Image>(true))
            {
                if (t.name != names.PadFishIcon) continue;
                species = true;
                break;
            }
            var opens = c.GetComponent<UnlockAreaController>()?.EnvironmentType ?? EnvironmentType.None;
            Pads.Add(new PadView(c.gameObject, box, price, reward, species, opens));
        }
    }

    /// <summary>The upgrade panel, wherever it is; null before the game scene is up.</summary>
    public UpgradePanelView? Panel { get; private set; }

    /// <summary>The button on the screen that opens the upgrade panel.</summary>
    public Button? PanelButton { get; private set; }

    /// <summary>Every rod's upgrade spot on the ship, out or not.</summary>
    public List<RodSpotView> RodSpots { get; } = new();

    /// <summary>The crew members on deck.</summary>
    public int CrewOnDeck => _crew?.ActiveCrewList.Count ?? 0;

    private ShipCrewController? _crew;

    /// <summary>Looks for the screen's upgrade panel and the button that opens it, by their names.</summary>
    private void LookForPanel()
    {
        if (Panel is { } p && p.Root != null) return;
        Panel = null;
        PanelButton = null;
        var names = Names;
        GameObject? root = null;
        foreach (var o in _world.Objects)
        {
            if (o.IsDestroyed || o.name != names.UpgradePanel) continue;
            root = o;
            break;
        }
        if (root is null) return;
        var buttons = root.GetComponentsInChildren<Button>(true);
        Button? Named(string name)
        {
            foreach (var b in buttons)
                if (b.name == name) return b;
            return null;
        }
        // A row is known by its name, which is also the key its offer goes by.
        PanelRowView? Row(string row, string money, string video) =>
            Named(money) is { } m ? new PanelRowView(row, names.LevelOf(row), m, Named(video)) : null;
        Panel = new UpgradePanelView(root, Named(names.UpgradePanelCloseButton),
            Row(names.PlayerSpeedRow, names.PlayerSpeedButton, names.PlayerSpeedVideoButton),
            Row(names.PlayerCapacityRow, names.PlayerCapacityButton, names.PlayerCapacityVideoButton),
            Row(names.HireCrewRow, names.HireCrewButton, names.HireCrewVideoButton),
            Row(names.CrewSpeedRow, names.CrewSpeedButton, names.CrewSpeedVideoButton),
            Row(names.CrewCapacityRow, names.CrewCapacityButton, names.CrewCapacityVideoButton));
        foreach (var b in _world.FindObjectsOfType<Button>(true))
        {
            if (b.name != names.UpgradePanelOpenButton) continue;
            PanelButton = b;
            break;
        }
    }

    /// <summary>The number a text shows (its first: "LEVEL 2", "2.5 seconds", "300"); null for "MAX" or none.</summary>
    internal static float? Number(Text? text) => text is null ? null : FirstNumber(text.text);

    /// <summary>The first number in a text, or null.</summary>
    internal static float? FirstNumber(string text)
    {
        int start = 0;
        while (start < text.Length && !char.IsAsciiDigit(text[start])) start++;
        int end = start;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
        return end > start && float.TryParse(text.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture,
            out float v) ? v : null;
    }

    /// <summary>A button a player can press now: on the screen and not greyed out.</summary>
    public static bool Pressable(Button? b) => b is not null && b != null && b.interactable && b.isActiveAndEnabled;

    private string[]? _panelCloseButtons;

    /// <summary>The close buttons of the panels that take the screen, by name, the one that carries on first.</summary>
    private string[] PanelCloseButtons => _panelCloseButtons ??=
    [
        Names.DiscoveryOkButton, Names.DiscoveryCloseButton, Names.UpgradePanelCloseButton, Names.GuideCloseButton,
        Names.SettingsCloseButton, Names.RewardOfferCloseButton, Names.FinaleCloseButton,
    ];

    /// <summary>
    /// While a panel covers the deck (a new species was announced, the player walked onto the upgrade pad), the button
    /// that closes it; none while the deck is in view.
    /// </summary>
    public Button? OpenPanelClose()
    {
        if (UI.UIManager.Instance is not { AnyPanelOpen: true }) return null;
        foreach (var name in PanelCloseButtons)
            if (_world.FindByName(name)?.GetComponent<Button>() is { interactable: true } b && b.isActiveAndEnabled) return b;
        return null;
    }

    /// <summary>The tutorial's arrows (one per step, out only while its step is current and shown), found once.</summary>
    private readonly List<(GameObject Arrow, GameObject? Model)> _arrows = new();

    private bool _arrowsLookedFor;

    /// <summary>
    /// Where the tutorial's arrow hovers (x, z), while one is out over something on deck; none otherwise. Only the arrow
    /// in the world counts: the one at the screen's edge just says which way to look.
    /// </summary>
    public Vector2? ArrowPoint
    {
        get
        {
            if (!_arrowsLookedFor)
            {
                _arrowsLookedFor = true;
                var names = Names;
                foreach (var o in _world.Objects)
                {
                    if (o.IsDestroyed || o.name != names.TutorialArrow) continue;
                    // The arrow's shapes are out only once it has found what it points at.
                    GameObject? model = null;
                    foreach (var t in o.GetComponentsInChildren<Transform>(true))
                        if (t.gameObject.name == names.TutorialArrowModel) model = t.gameObject;
                    _arrows.Add((o, model));
                }
            }
            foreach (var (arrow, model) in _arrows)
            {
                if (arrow == null || !arrow.activeInHierarchy || (model is not null && !model.activeInHierarchy)) continue;
                var p = arrow.transform.position;
                return new Vector2(p.X, p.Z);
            }
            return null;
        }
    }

    /// <summary>The smallest live trigger box on the ship with the point (x, z) inside it: what the arrow stands over.</summary>
    public Collider? AreaUnder(Vector2 point)
    {
        Collider? best = null;
        float bestArea = float.MaxValue;
        foreach (var c in _shipColliders)
        {
            if (c is not BoxCollider || !c.isTrigger || !Live(c)) continue;
            var (lo, hi) = NavGrid.Bounds(c);
            if (point.X < lo.X || point.X > hi.X || point.Y < lo.Z || point.Y > hi.Z) continue;
            float area = (hi.X - lo.X) * (hi.Z - lo.Z);
            if (area < bestArea) (best, bestArea) = (c, area);
        }
        return best;
    }

    /// <summary>The reward ship on the sea, if one is there (looked for when asked: a few times a second).</summary>
    public RewardShip? LookForRewardShip()
    {
        foreach (var ship in _world.FindObjectsOfType<RewardShip>(false))
            if (ship != null && ship.gameObject.activeInHierarchy) return ship;
        return null;
    }

    /// <summary>The offer panel of the reward ship, with its text and its two buttons; null while it is shut.</summary>
    public (string Text, Button? Video, Button? Close)? OpenOffer()
    {
        if (UI.UIManager.Instance is not { AnyPanelOpen: true }) return null;
        var names = Names;
        if (_world.FindByName(names.RewardOfferPanel) is null) return null;
        var text = _world.FindByName(names.RewardOfferText)?.GetComponent<Text>()?.text ?? "";
        return (text, _world.FindByName(names.RewardOfferVideoButton)?.GetComponent<Button>(),
            _world.FindByName(names.RewardOfferCloseButton)?.GetComponent<Button>());
    }

    private GameObject? _adRoot, _rewardedAd, _interstitial;

    /// <summary>A rewarded video covers the screen (the one asked for is playing).</summary>
    public bool AdShowing => AdScreen(ref _rewardedAd, Deckhand.Sdk.AdObjects.Rewarded) is { activeInHierarchy: true };

    /// <summary>An interstitial covers the screen.</summary>
    public GameObject? Interstitial => AdScreen(ref _interstitial, Deckhand.Sdk.AdObjects.Interstitial) is { activeInHierarchy: true } ad
        ? ad : null;

    /// <summary>One of the ad network's screens, shown or not, found once under its canvas (which lives the whole run).</summary>
    private GameObject? AdScreen(ref GameObject? kept, string name)
    {
        if (kept is not null && kept != null) return kept;
        if (_adRoot is null || _adRoot == null) _adRoot = _world.FindByName(Deckhand.Sdk.AdObjects.Root);
        if (_adRoot is null) return null;
        foreach (var t in _adRoot.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == name) return kept = t.gameObject;
        return null;
    }

    /// <summary>A station is there to be used: on deck and switched on (a locked one is hidden under its pad).</summary>
    public static bool Live(Component c) => c != null && c.isActiveAndEnabled;
}
