using System.Globalization;
using Collectables;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Fishing;
using Fishing.Collectable;
using Player;

namespace Deckhand.Game;

/// <summary>An unlock pad as a player sees it: where it lies, its price tag, whether it wants a video instead.</summary>
public sealed class PadView
{
    internal PadView(GameObject root, BoxCollider trigger, Text? price, bool reward)
    {
        Root = root;
        Trigger = trigger;
        PriceText = price;
        IsReward = reward;
    }

    public GameObject Root { get; }
    public BoxCollider Trigger { get; }
    public Text? PriceText { get; }
    public bool IsReward { get; }
    public string Name => Root.name;

    /// <summary>On deck and waiting to be paid: its trigger is live.</summary>
    public bool IsOffered => Root.activeInHierarchy && Trigger.isActiveAndEnabled;

    /// <summary>The number on its tag; a reward pad shows none and costs a video.</summary>
    public float Price => PriceText is { } t && float.TryParse(t.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float p) ? p : 0f;
}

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

    /// <summary>The last number on its caption: a machine's price of one item, the box's wood still missing; null when none shows.</summary>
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
            return end > start && float.TryParse(text.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : null;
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
    public const string MoneyPadTag = "Unlock-Area", RewardPadTag = "Unlock-Area-Reward";

    private readonly World _world;
    private GameObject? _ship;
    private CurrencyController? _ledger;
    private readonly List<Collider> _shipColliders = new();

    public AutopilotSight(World world) => _world = world;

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

    public const string UpgradeCaption = "NEW SHIP";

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
            Player = _world.FindWithTag("Player");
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
        _shipColliders.Clear();
        BaitMachines.AddRange(ship.GetComponentsInChildren<FishBaitStorage>(true));
        SellStands.AddRange(ship.GetComponentsInChildren<FishSellStand>(true));
        FishBuckets.AddRange(ship.GetComponentsInChildren<FishBucket>(true));
        Rods.AddRange(ship.GetComponentsInChildren<FishingRodControllerBase>(true));
        CatchAreas.AddRange(ship.GetComponentsInChildren<FishingRodCollectables>(true));
        _shipColliders.AddRange(ship.GetComponentsInChildren<Collider>(true));
        foreach (var area in ship.GetComponentsInChildren<CollectableTransferBase>(true))
        {
            if (area.allowedCollectableType != Enums.CollectableType.Wood) continue;
            Text? caption = null, box = null;
            foreach (var t in area.gameObject.GetComponentsInChildren<Text>(true))
            {
                if (t.text.StartsWith(UpgradeCaption, StringComparison.Ordinal)) box = t;
                else if (caption is null && t.text.Any(char.IsAsciiDigit)) caption = t;
            }
            if (box is not null) UpgradeBoxes.Add(new WoodStationView(area, box));
            else WoodMachines.Add(new WoodStationView(area, caption));
        }
        foreach (var c in _shipColliders)
        {
            if (c is not BoxCollider box || !c.isTrigger) continue;
            bool money = c.CompareTag(MoneyPadTag), reward = c.CompareTag(RewardPadTag);
            if (!money && !reward) continue;
            Text? price = null;
            foreach (var t in c.gameObject.GetComponentsInChildren<Text>(true))
            {
                if (t.name != "Price") continue;
                price = t;
                break;
            }
            Pads.Add(new PadView(c.gameObject, box, price, reward));
        }
    }

    /// <summary>The close buttons of the panels that take the screen, by name, the one that carries on first.</summary>
    public static readonly string[] PanelCloseButtons =
    [
        Content.ScreensLayout.DiscoveryOkButtonName, Content.ScreensLayout.DiscoveryCloseButtonName,
        Content.UpgradePanelLayout.CloseButtonName, Content.ScreensLayout.GuideCloseButtonName,
        Content.SettingsPanelLayout.CloseButtonName, Content.RewardShipContent.OfferCloseButtonName,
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

    /// <summary>A station is there to be used: on deck and switched on (a locked one is hidden under its pad).</summary>
    public static bool Live(Component c) => c != null && c.isActiveAndEnabled;
}
