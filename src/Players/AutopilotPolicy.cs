using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Enums;
using Fishing;
using Fishing.Collectable;

namespace Deckhand.Players;

/// <summary>What the autopilot is busy with.</summary>
public enum ChoreKind
{
    None,
    FetchBait,
    DeliverBait,
    FetchFish,
    SellFish,
    CollectMoney,
    PayPad,
    WatchPadVideo,
    BuyWood,
    DeliverWood,
    StepAway,
    Shop,
    UpgradeRod,
    ReachRewardShip,
}

/// <summary>
/// Chooses the autopilot's next chore from what it sees, and says when the current one is over. A loaded stack goes
/// where it is wanted (fish to the stall, after filling up at the next rod on the way if there is room; bait to the
/// emptiest pails); with empty hands it first buys what it has set its mind on, if the balance covers it, then fetches
/// fish that wait, keeps the pails baited and picks up the money. What it sets its mind on is weighed by
/// <see cref="AutopilotShop"/>; a purchase on the upgrade panel is made from wherever the player stands.
/// </summary>
internal sealed class AutopilotPolicy
{
    /// <summary>A manual rod is fetched from once this many fish wait on it; the fish bucket once it holds this many.</summary>
    public const int RodFetchAt = 3, BucketFetchAt = 5;

    /// <summary>Bait is fetched first for a pail with fewer than this.</summary>
    public const int RefillBelow = 2;

    /// <summary>Pails are topped up to this when there is nothing more pressing.</summary>
    public const int StockUpTo = 6;

    /// <summary>A station that could not be reached is left alone this long.</summary>
    public const float GiveUpFor = 10f;

    /// <summary>Standing in an area this long with nothing happening means it must be left and entered again.</summary>
    public const float NothingHappensFor = 2.5f;

    private readonly AutopilotSight _sight;
    private readonly AutopilotSteering _steering;
    private readonly AutopilotOptions _options;
    private readonly AutopilotRewards _rewards;
    private Controllers.RewardShip? _rewardShip;

    private ChoreKind _kind;
    private Collider? _area;
    private Component? _station;
    private PadView? _pad;
    private int _target;
    private float _clock;
    private float _thinkAt;
    private float _insideSince = -1f;
    private float _lastChange;
    private float _lastWatched = float.NaN;
    private readonly Dictionary<object, float> _avoid = new(ReferenceEqualityComparer.Instance);
    private readonly AutopilotGauges _gauges = new();
    private readonly AutopilotShop _shop;
    private readonly Dictionary<FishBaitBucket, float> _emptySince = new(ReferenceEqualityComparer.Instance);
    private int _shipVersion = -1;

    /// <summary>
    /// Does the chore under way have to be done now (fish waiting, a rod out of bait, a purchase), or is it filling
    /// time?
    /// </summary>
    private bool _urgent, _bait, _loadUrgent;

    private RodSpotView? _spot;
    private int _shopStep, _shopClicks;

    /// <summary>A visit to the panel that bought nothing is not made again before this (the purchase it wanted was shut).</summary>
    private float _panelAfter;

    public AutopilotPolicy(AutopilotSight sight, AutopilotSteering steering, AutopilotOptions options, AutopilotRewards rewards)
    {
        _rewards = rewards;
        _sight = sight;
        _steering = steering;
        _options = options;
        _shop = new AutopilotShop(sight, _gauges, options.Videos);
    }

    public ChoreKind Kind => _kind;
    public int ChoresDone { get; private set; }
    public (string Name, float Price)? Saving { get; private set; }
    public float? CheapestOffer { get; private set; }
    public AutopilotShop Shop => _shop;
    public AutopilotGauges Gauges => _gauges;

    /// <summary>With crew on deck, a pail empty this long has been missed by them: the deckhand fills it.</summary>
    public const float CrewGrace = 8f;

    /// <summary>Most purchases in one visit to the upgrade panel.</summary>
    public const int ClicksPerVisit = 8;

    public string Describe() => _arrowLed ? $"{Chore()} (the tutorial's arrow)" : Chore();

    private string Chore() => _kind switch
    {
        ChoreKind.None => "idle",
        ChoreKind.FetchBait => $"fetch bait at {_station?.name}",
        ChoreKind.DeliverBait => $"bait {_station?.name}",
        ChoreKind.FetchFish => $"fetch fish at {_station?.name}",
        ChoreKind.SellFish => $"sell fish at {_station?.name}",
        ChoreKind.CollectMoney => $"pick up money at {_station?.name}",
        ChoreKind.PayPad => $"pay {_pad?.Name}",
        ChoreKind.WatchPadVideo => $"watch a video at {_pad?.Name}",
        ChoreKind.BuyWood => $"buy wood at {_station?.name}",
        ChoreKind.DeliverWood => $"wood into {_station?.name}",
        ChoreKind.StepAway => "step out and back",
        ChoreKind.ReachRewardShip => "go over to the reward ship",
        ChoreKind.Shop => _shop.Target is { OnPanel: true } t ? $"buy {t} on the upgrade panel" : "look at the upgrade panel",
        ChoreKind.UpgradeRod => _shop.Target?.Spot == _spot && _spot is not null ? $"upgrade {_spot.Name}" : $"look at {_spot?.Name}",
        _ => _kind.ToString(),
    };

    public void Update(float dt, Vector3 position)
    {
        _clock += dt;
        if (_sight.ShipVersion != _shipVersion)
        {
            _shipVersion = _sight.ShipVersion;
            _shop.NewShip();
            _emptySince.Clear();
            _planksShown = false;
        }
        if (_clock >= _offersAt)
        {
            _offersAt = _clock + _options.ThinkEvery;
            Measure(_clock - _measuredAt);
            _measuredAt = _clock;
            LookAtOffers();
        }
        bool over = _kind == ChoreKind.None ? _clock >= _thinkAt : IsOver(position);
        if (_steering.Failed)
        {
            if (_station is not null) _avoid[_station] = _clock + GiveUpFor;
            else if (_pad is not null) _avoid[_pad] = _clock + GiveUpFor;
            else if (_spot is not null) _avoid[_spot] = _clock + GiveUpFor;
            else if (_kind == ChoreKind.ReachRewardShip && _rewardShip is not null) _avoid[_rewardShip] = _clock + GiveUpFor;
            over = true;
        }
        if (!over) return;
        if (_kind != ChoreKind.None) ChoresDone++;
        Choose(position);
    }

    /// <summary>
    /// Weighs what is on offer (<see cref="AutopilotShop"/>): the purchase to make next, or the next ship to save for
    /// once nothing on this ship is worth more. A ship whose wood is all in moves the player on when the box is entered.
    /// </summary>
    private void LookAtOffers()
    {
        WoodTrade(out var machine, out var box, out int missing, out float each);
        int rods = 0;
        foreach (var rod in _sight.Rods)
            if (AutopilotSight.Live(rod)) rods++;
        bool lastShip = _sight.UpgradeBoxes.Count == 0;
        float load = machine is null ? 0f : Math.Min(Math.Max(missing, 1), Math.Max(1, _sight.Capacity)) * each;
        _shop.Weigh(rods, _sight.Capacity, _sight.CrewOnDeck, lastShip, missing, machine is null ? float.NaN : each, load);
        var target = _shop.Target;
        _forShip = _shop.ForShip;
        CheapestOffer = _shop.Cheapest;
        if (target is not null) Saving = (target.Name, target.Price);
        else if (_forShip) Saving = ("the next ship", _shop.ShipCost);
        else Saving = null;
        if (box is not null && missing <= 0 && machine is not null)
        {
            // Paid: the box moves the player on as soon as it is entered.
            _forShip = true;
            Saving = ("the next ship", 0f);
        }
    }

    /// <summary>The gauges' look at the deck: which rods stand idle, and whether what the deckhand does now is needed.</summary>
    private void Measure(float dt)
    {
        int rods = 0, empty = 0, full = 0;
        foreach (var rod in _sight.Rods)
        {
            if (!AutopilotSight.Live(rod)) continue;
            rods++;
            var pail = rod.FishBaitBucket;
            if (pail is not null && pail.AvailableBaitCount == 0)
            {
                empty++;
                if (!_emptySince.ContainsKey(pail)) _emptySince[pail] = _clock;
            }
            else if (pail is not null) _emptySince.Remove(pail);
            if (rod is ManualFishingRodController manual && manual.HasMaximumFishCaught) full++;
            else if (rod is AutomatedFishingRodController { _fishBucket: { } bucket } && bucket.FishCount >= bucket.storageLimit) full++;
        }
        _gauges.Tick(dt, _urgent, _bait, rods, empty, full, _sight.Balance);
    }

    private bool _forShip;

    /// <summary>The live wood machine and upgrade box, the wood the box still wants and the price of one item.</summary>
    private bool WoodTrade(out CollectableTransferBase? machine, out CollectableTransferBase? box, out int missing, out float each)
    {
        machine = box = null;
        missing = 0;
        each = 0f;
        foreach (var b in _sight.UpgradeBoxes)
        {
            if (!AutopilotSight.Live(b.Area) || Avoided(b.Area) || b.Number is not float left) continue;
            box = b.Area;
            missing = (int)MathF.Ceiling(left);
            break;
        }
        foreach (var m in _sight.WoodMachines)
        {
            if (!AutopilotSight.Live(m.Area) || Avoided(m.Area)) continue;
            machine = m.Area;
            each = m.Number ?? 0f;
            break;
        }
        return machine is not null && box is not null;
    }

    private float _offersAt, _measuredAt;

    private bool Avoided(object o) => _avoid.TryGetValue(o, out float until) && _clock < until;

    private bool IsOver(Vector3 position)
    {
        var holder = _sight.Holder!;
        int carried = holder.CurrentStackCount;
        bool WrongKind(CollectableType k) => carried > 0 && holder.CurrentCollectable != k;
        switch (_kind)
        {
            case ChoreKind.FetchBait:
                return _sight.Full || WrongKind(CollectableType.Bait) || !AssertLive(_station) || Stalled(position, carried);
            case ChoreKind.DeliverBait:
                return carried == 0 || WrongKind(CollectableType.Bait) || !AssertLive(_station)
                       || ((FishBaitBucket)_station!).AvailableBaitCount >= _target;
            case ChoreKind.FetchFish:
                if (_sight.Full || WrongKind(CollectableType.Fish) || !AssertLive(_station)) return true;
                return _station switch
                {
                    FishingRodCollectables rod => rod.CaughtFishCount == 0,
                    FishBucket bucket => bucket.FishCount == 0,
                    _ => true,
                };
            case ChoreKind.SellFish:
                return carried == 0 || WrongKind(CollectableType.Fish) || !AssertLive(_station);
            case ChoreKind.CollectMoney:
                return !AssertLive(_station) || ((CollectMoneyArea)_station!).Piles.Count == 0;
            case ChoreKind.PayPad:
            {
                if (!_pad!.IsOffered || _sight.Balance < 1f || (!_shop.OpensPads && _pad.Opens != PadOpens.WoodMachine)) return true;
                float p = _pad.Price;
                if (p != _lastWatched)
                {
                    _lastWatched = p;
                    _lastChange = _clock;
                }
                return NoProgressInside(position);
            }
            case ChoreKind.WatchPadVideo:
                return !_pad!.IsOffered || !_shop.OpensPads || NoProgressInside(position, 3f + NothingHappensFor);
            case ChoreKind.BuyWood:
            {
                if (_sight.Full || WrongKind(CollectableType.Wood) || !AssertLive(_station)) return true;
                if (_arrowLed && !_forShip && carried > 0) return true;
                WoodTrade(out _, out _, out int missing, out float each);
                if (carried >= missing)
                {
                    // Enough: straight off the machine before it sells one more (it sells as long as one stands there),
                    // for a plank too many could never go anywhere on the last ship.
                    _needsReentry = _area;
                    return true;
                }
                return _sight.Balance < each || Stalled(position, carried);
            }
            case ChoreKind.DeliverWood:
            {
                if (!AssertLive(_station)) return true;
                WoodTrade(out _, out _, out int missing, out _);
                // With the ship paid the box moves the player on whatever the hands hold (bait picked up on the way
                // past the machine must not turn it back); it waits for that, entering again if need be.
                if (missing <= 0) return NoProgressInside(position);
                if (WrongKind(CollectableType.Wood)) return true;
                if (carried > 0)
                {
                    _handsFullAt = _clock;
                    return false;
                }
                // The last planks count only once they land: a moment for the caption to catch up before going for more.
                return _clock - _handsFullAt >= PlankFlight;
            }
            case ChoreKind.StepAway:
                return _steering.Arrived(position);
            case ChoreKind.ReachRewardShip:
                return !ReferenceEquals(_rewards.Waiting, _rewardShip) || _rewards.InView || _steering.Arrived(position);
            case ChoreKind.Shop:
                return AtPanel();
            case ChoreKind.UpgradeRod:
                return AtRodSpot(position);
            default:
                return true;
        }
    }

    private static bool AssertLive(Component? c) => c is not null && AutopilotSight.Live(c);

    /// <summary>At a source with room on the stack and nothing added for a while: the area wants a new entry.</summary>
    private bool Stalled(Vector3 position, int carried)
    {
        if (carried != _target)
        {
            _target = carried;
            _lastChange = _clock;
        }
        return NoProgressInside(position);
    }

    private bool NoProgressInside(Vector3 position, float patience = NothingHappensFor)
    {
        if (_area is null || !_steering.Arrived(position))
        {
            _insideSince = -1f;
            return false;
        }
        if (_insideSince < 0f)
        {
            _insideSince = _clock;
            _lastChange = _clock;
        }
        if (_clock - MathF.Max(_insideSince, _lastChange) < patience) return false;
        // Leave and come back: the next chore steps out first.
        _needsReentry = _area;
        return true;
    }

    private Collider? _needsReentry;

    /// <summary>When the stack last held wood in the box; a plank in the air lands within <see cref="PlankFlight"/>.</summary>
    private float _handsFullAt;

    /// <summary>Seconds for the last plank to land in the box and the caption to count it.</summary>
    public const float PlankFlight = 1f;

    private void Choose(Vector3 position)
    {
        LookAtOffers();
        _insideSince = -1f;
        _lastWatched = float.NaN;
        _thinkAt = _clock + _options.ThinkEvery;
        _spot = null;
        if (_needsReentry is { } leave)
        {
            _needsReentry = null;
            if (AutopilotSteering.Inside(leave, position, -AutopilotSteering.Reach - 0.1f) && _steering.SetAway(leave, position))
            {
                Set(ChoreKind.StepAway, null, null, null, 0, keepGoal: true);
                return;
            }
        }

        // A reward ship waits out of view: over to the rail beside it, where the camera shows it to be tapped.
        if (_rewards.Waiting is { } reward && !_rewards.InView && !Avoided(reward) && _steering.SetNear(reward, reward.transform.position))
        {
            _rewardShip = reward;
            Set(ChoreKind.ReachRewardShip, null, null, null, 0, keepGoal: true, urgent: true);
            return;
        }

        // The upgrade panel is a button away, whatever the hands hold: look at it once, then buy there when it is time.
        if (PanelWanted())
        {
            _shopStep = _shopClicks = 0;
            Set(ChoreKind.Shop, null, null, null, 0, urgent: true);
            return;
        }

        if (FollowArrow()) return;

        var holder = _sight.Holder!;
        int carried = holder.CurrentStackCount;
        var kind = carried == 0 ? CollectableType.Empty : holder.CurrentCollectable;

        if (kind == CollectableType.Fish)
        {
            // Room for more: the next rod (or the bucket) that would fill the stack comes first.
            int room = _sight.Capacity - carried;
            if (room > 0 && FishSource(Math.Min(room, RodFetchAt), Math.Min(room, BucketFetchAt)) is { } more)
            {
                Set(ChoreKind.FetchFish, more, Trigger(more), null, 0, urgent: _loadUrgent);
                return;
            }
            if (Nearest(_sight.SellStands, position) is { } stand)
            {
                Set(ChoreKind.SellFish, stand, Trigger(stand), null, 0, urgent: _loadUrgent);
                return;
            }
        }
        if (kind == CollectableType.Bait && EmptiestPail(out var pail, out int share))
        {
            Set(ChoreKind.DeliverBait, pail, Trigger(pail!), null, pail!.AvailableBaitCount + share, urgent: _loadUrgent, bait: true);
            return;
        }
        // Wood goes into the box, even before this ship's machine is open (planks brought from the last ship count here).
        if (kind == CollectableType.Wood && (WoodTrade(out _, out var woodBox, out _, out _) || woodBox is not null))
        {
            Set(ChoreKind.DeliverWood, woodBox, Trigger(woodBox!), null, 0, urgent: true);
            return;
        }
        if (carried > 0)
        {
            // Nowhere to take this load yet: wait for a place to open.
            Set(ChoreKind.None, null, null, null, 0);
            return;
        }

        if (ChoosePurchase()) return;

        var money = MoneyArea();
        int piles = money?.Piles.Count ?? 0;
        var target = _shop.Target;
        // Saving for something the balance does not cover yet: the money on the mat comes first.
        if (money is not null && piles > 0 && ((target is not null && _sight.Balance < target.Price) || _forShip))
        {
            Set(ChoreKind.CollectMoney, money, Trigger(money), null, 0, urgent: true);
            return;
        }
        if (FishSource(RodFetchAt, BucketFetchAt) is { } full)
        {
            Set(ChoreKind.FetchFish, full, Trigger(full), null, 0, urgent: true);
            return;
        }
        var machine = Nearest(_sight.BaitMachines, position);
        if (machine is not null && BaitNeeded())
        {
            Set(ChoreKind.FetchBait, machine, Trigger(machine), null, 0, urgent: true, bait: true);
            return;
        }
        if (money is not null && piles > 0)
        {
            Set(ChoreKind.CollectMoney, money, Trigger(money), null, 0);
            return;
        }
        if (FishSource(1, 1) is { } any)
        {
            Set(ChoreKind.FetchFish, any, Trigger(any), null, 0);
            return;
        }
        // A rod whose next level has not been priced yet: a look at its panel on the way costs only the walk.
        if (UnpricedSpot() is { } look)
        {
            _spot = look;
            Set(ChoreKind.UpgradeRod, null, look.Trigger, null, 0);
            return;
        }
        if (machine is not null && LowestPail() < StockUpTo)
        {
            Set(ChoreKind.FetchBait, machine, Trigger(machine), null, 0, bait: true);
            return;
        }
        Set(ChoreKind.None, null, null, null, 0);
    }

    /// <summary>
    /// While the tutorial's arrow is out, what it hovers over is the next chore, if the station can be used with what is
    /// in the hands and on the counter now: a pad or a rod level the balance covers, bait from the machine or into the
    /// pail, fish from the tray or to the stall, planks from the machine or into the box. Otherwise its own chores go on
    /// (they earn the money a step waits for, or bring the load it wants).
    /// </summary>
    private bool FollowArrow()
    {
        if (_sight.ArrowPoint is not { } point || _sight.AreaUnder(point) is not { } area || Avoided(area)) return false;
        int carried = _sight.Carried;
        var kind = _sight.CarriedKind;
        bool Holds(CollectableType k) => carried == 0 || (kind == k && !_sight.Full);
        foreach (var pad in _sight.Pads)
        {
            if (!ReferenceEquals(pad.Trigger, area) || !pad.IsOffered) continue;
            if (Avoided(pad) || (pad.IsReward ? _options.Videos == VideoUse.None : _sight.Balance < pad.Price)) return false;
            return Led(pad.IsReward ? ChoreKind.WatchPadVideo : ChoreKind.PayPad, null, area, pad, isPad: true);
        }
        foreach (var spot in _sight.RodSpots)
        {
            if (!ReferenceEquals(spot.Trigger, area) || !spot.IsOffered || spot.ShowsMax) continue;
            if (Avoided(spot)) return false;
            _spot = spot;
            return Led(ChoreKind.UpgradeRod, null, area, null);
        }
        var station = area.GetComponent<CollectableTransferBase>();
        if (station is null || Avoided(station)) return false;
        switch (station)
        {
            case FishBaitStorage machine when Holds(CollectableType.Bait):
                return Led(ChoreKind.FetchBait, machine, area, null, bait: true);
            case FishBaitBucket pail when carried > 0 && kind == CollectableType.Bait:
                return Led(ChoreKind.DeliverBait, pail, area, null, pail.AvailableBaitCount + carried, bait: true);
            case FishingRodCollectables rod when rod.CaughtFishCount > 0 && Holds(CollectableType.Fish):
                return Led(ChoreKind.FetchFish, rod, area, null);
            case FishSellStand stand when carried > 0 && kind == CollectableType.Fish:
                return Led(ChoreKind.SellFish, stand, area, null);
            case CollectableTransferBase wood when wood.allowedCollectableType == CollectableType.Wood:
            {
                bool box = false;
                foreach (var b in _sight.UpgradeBoxes)
                    if (ReferenceEquals(b.Area, wood)) box = true;
                if (box) return carried > 0 && kind == CollectableType.Wood && Led(ChoreKind.DeliverWood, wood, area, null);
                float each = 0f;
                foreach (var m in _sight.WoodMachines)
                    if (ReferenceEquals(m.Area, wood)) each = m.Number ?? 0f;
                // One plank shows how it is done; more only once the next ship is what it saves for, so the
                // tutorial's arrow does not spend on planks what the upgrades on this ship want first.
                if (!Holds(CollectableType.Wood) || each <= 0f || _sight.Balance < each || (_planksShown && !_forShip)) return false;
                _planksShown = true;
                return Led(ChoreKind.BuyWood, wood, area, null, isPad: true);
            }
            default:
                return false;
        }
    }

    /// <summary>A chore the tutorial's arrow asked for.</summary>
    private bool Led(ChoreKind kind, Component? station, Collider area, PadView? pad, int target = 0, bool isPad = false,
        bool bait = false)
    {
        Set(kind, station, area, pad, target, isPad: isPad, urgent: true, bait: bait);
        _arrowLed = true;
        ArrowChores++;
        return true;
    }

    /// <summary>A plank was bought on this ship at the arrow's asking.</summary>
    private bool _planksShown;

    /// <summary>The chore under way is the tutorial's.</summary>
    private bool _arrowLed;

    /// <summary>Chores taken from the tutorial's arrow so far.</summary>
    public int ArrowChores { get; private set; }

    /// <summary>
    /// Bait that cannot wait: a pail below <see cref="RefillBelow"/>; with crew on deck, who fill the pails that run
    /// dry, only a pail they have left empty for <see cref="CrewGrace"/> seconds.
    /// </summary>
    private bool BaitNeeded()
    {
        if (_sight.CrewOnDeck == 0) return LowestPail() < RefillBelow;
        foreach (var (pail, since) in _emptySince)
            if (pail != null && AutopilotSight.Live(pail) && !Avoided(pail) && _clock - since >= CrewGrace) return true;
        return false;
    }

    /// <summary>A live rod spot whose price the autopilot has not seen, and that is not being avoided.</summary>
    private RodSpotView? UnpricedSpot()
    {
        foreach (var spot in _sight.RodSpots)
            if (spot.IsOffered && !_shop.Knows(spot) && !Avoided(spot)) return spot;
        return null;
    }

    /// <summary>Open the upgrade panel now: never seen yet, or the purchase to make is on it and the balance covers it.</summary>
    private bool PanelWanted()
    {
        if (_sight.Panel is null || _clock < _panelAfter || !AutopilotSight.Pressable(_sight.PanelButton)) return false;
        if (!_shop.PanelSeen) return true;
        return _shop.Target is { OnPanel: true } t && (t.Video || _sight.Balance >= t.Price);
    }

    /// <summary>
    /// A visit to the upgrade panel, one step a frame as a player clicks: open it, look (the panel shows what it
    /// shows from the frame after it opens), buy what the weighing picks while the balance covers it, close it.
    /// </summary>
    private bool AtPanel()
    {
        var panel = _sight.Panel;
        if (panel is null) return true;
        switch (_shopStep)
        {
            case 0:
                _shopStep = 1;
                if (panel.IsOpen) return false;
                return !AutopilotSight.Pressable(_sight.PanelButton) || !_sight.PanelButton!.Click();
            case 1:
                if (!panel.IsOpen) return true;
                _shop.Read(panel);
                LookAtOffers();
                if (_shopClicks < ClicksPerVisit && _shop.Target is { Row: { } row } t)
                {
                    var button = t.Video ? row.Video : row.Money;
                    if (AutopilotSight.Pressable(button) && (t.Video || (row.PriceShown == t.Price && _sight.Balance >= t.Price)))
                    {
                        _shopClicks++;
                        _shop.Purchases++;
                        // The panel refreshes itself when the purchase goes through; it is read again next frame.
                        button!.Click();
                        return false;
                    }
                }
                _shopStep = 2;
                return false;
            default:
                if (_shopClicks == 0) _panelAfter = _clock + GiveUpFor;
                if (panel.IsOpen)
                {
                    if (AutopilotSight.Pressable(panel.Close)) panel.Close!.Click();
                    else if (AutopilotSight.Pressable(_sight.PanelButton)) _sight.PanelButton!.Click();
                }
                return true;
        }
    }

    /// <summary>
    /// On a rod's upgrade spot: stand until its panel opens, read it, pay for a level while it is the purchase to make
    /// and the money button takes it, then walk on (which closes the panel).
    /// </summary>
    private bool AtRodSpot(Vector3 position)
    {
        var spot = _spot;
        if (spot is null || !spot.IsOffered) return true;
        if (spot.ShowsMax && !spot.IsOpen)
        {
            _shop.Read(spot);
            return true;
        }
        if (!spot.IsOpen) return NoProgressInside(position, 1f + NothingHappensFor);
        _shop.Read(spot);
        LookAtOffers();
        if (_arrowLed && spot.PriceShown is float asked)
        {
            // The tutorial asks for this level: paid with money once the balance covers it, else left for later.
            // One level: the step is done with it, and the next is the weighing's to choose.
            if (AutopilotSight.Pressable(spot.Money) && _sight.Balance >= asked)
            {
                _shop.Purchases++;
                spot.Money!.Click();
            }
            return true;
        }
        if (_shop.Target is { Spot: { } wanted } t && ReferenceEquals(wanted, spot))
        {
            var button = t.Video ? spot.Video : spot.Money;
            if (AutopilotSight.Pressable(button) && (t.Video || (spot.PriceShown == t.Price && _sight.Balance >= t.Price)))
            {
                _shop.Purchases++;
                button!.Click();
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// What it has set its mind on, if it can be had now: a pad (stood on until it opens), a rod level (on the rod's
    /// spot), or the wood for the next ship, a full load at a time. Purchases on the upgrade panel are made from
    /// wherever the player stands (<see cref="PanelWanted"/>).
    /// </summary>
    private bool ChoosePurchase()
    {
        var target = _shop.Target;
        if (target is { Pad: { } pad } && !Avoided(pad) && (pad.IsReward || _sight.Balance >= target.Price))
        {
            Set(pad.IsReward ? ChoreKind.WatchPadVideo : ChoreKind.PayPad, null, pad.Trigger, pad, 0, isPad: true, urgent: true);
            return true;
        }
        if (target is { Spot: { } spot } && !Avoided(spot) && (target.Video || _sight.Balance >= target.Price))
        {
            _spot = spot;
            Set(ChoreKind.UpgradeRod, null, spot.Trigger, null, 0, urgent: true);
            return true;
        }
        if (!_forShip) return false;
        if (WoodTradePad() is { } woodPad)
        {
            if (_sight.Balance < woodPad.Price || Avoided(woodPad)) return false;
            Set(ChoreKind.PayPad, null, woodPad.Trigger, woodPad, 0, isPad: true, urgent: true);
            return true;
        }
        if (WoodTrade(out var machine, out var box, out int missing, out float each))
        {
            if (missing <= 0)
            {
                Set(ChoreKind.DeliverWood, box, Trigger(box!), null, 0, urgent: true);
                return true;
            }
            // A full load at a time, or what the ship still wants.
            float load = Math.Min(missing, Math.Max(1, _sight.Capacity)) * each;
            if (_sight.Balance >= load)
            {
                Set(ChoreKind.BuyWood, machine, Trigger(machine!), null, 0, isPad: true, urgent: true);
                return true;
            }
        }
        return false;
    }

    /// <summary>The wood machine's pad, while the machine is shut.</summary>
    private PadView? WoodTradePad()
    {
        foreach (var pad in _sight.Pads)
            if (pad.IsOffered && !pad.IsReward && pad.Opens == PadOpens.WoodMachine) return pad;
        return null;
    }

    private void Set(ChoreKind kind, Component? station, Collider? area, PadView? pad, int target, bool isPad = false,
        bool keepGoal = false,
        bool urgent = false, bool bait = false)
    {
        _kind = kind;
        _arrowLed = false;
        _urgent = urgent;
        _bait = bait;
        // What is fetched now is carried on in the same spirit: fish fetched because they waited are sold because they must be.
        if (kind is ChoreKind.FetchBait or ChoreKind.FetchFish) _loadUrgent = urgent;
        _station = station;
        _area = area;
        _pad = pad;
        _target = target;
        if (keepGoal) return;
        if (area is not null) _steering.SetGoal(area, isPad);
        else _steering.ClearGoal();
    }

    private static Collider? Trigger(Component station)
    {
        var box = station.GetComponent<BoxCollider>();
        return box is not null && box.isTrigger ? box : null;
    }

    private CollectMoneyArea? MoneyArea()
    {
        foreach (var stand in _sight.SellStands)
            if (AutopilotSight.Live(stand) && stand.collectMoneyArea is { } area && AutopilotSight.Live(area) && !Avoided(area))
                return area;
        return null;
    }

    private T? Nearest<T>(List<T> stations, Vector3 position) where T : Component
    {
        T? best = null;
        float bestD = float.MaxValue;
        foreach (var s in stations)
        {
            if (!AutopilotSight.Live(s) || Avoided(s) || Trigger(s) is null) continue;
            float d = Vector3.DistanceSquared(s.transform.position, position);
            if (d < bestD) (best, bestD) = (s, d);
        }
        return best;
    }

    private int LowestPail()
    {
        int lowest = int.MaxValue;
        foreach (var rod in _sight.Rods)
            if (AutopilotSight.Live(rod) && rod.FishBaitBucket is { } b && AutopilotSight.Live(b) && !Avoided(b))
                lowest = Math.Min(lowest, b.AvailableBaitCount);
        return lowest;
    }

    /// <summary>The live pail with the least bait, and how much of the load it should get (an even share over the hungry ones).</summary>
    private bool EmptiestPail(out FishBaitBucket? pail, out int share)
    {
        pail = null;
        share = 0;
        int hungry = 0;
        foreach (var rod in _sight.Rods)
        {
            if (!AutopilotSight.Live(rod) || rod.FishBaitBucket is not { } b || !AutopilotSight.Live(b) || Avoided(b)) continue;
            if (b.AvailableBaitCount < StockUpTo) hungry++;
            if (pail is null || b.AvailableBaitCount < pail.AvailableBaitCount) pail = b;
        }
        if (pail is null) return false;
        int carried = _sight.Carried;
        share = Math.Max(1, (carried + Math.Max(1, hungry) - 1) / Math.Max(1, hungry));
        return true;
    }

    /// <summary>
    /// A manual rod with at least <paramref name="rodAt"/> fish waiting, else the bucket with at least <paramref
    /// name="bucketAt"/>.
    /// </summary>
    private Component? FishSource(int rodAt, int bucketAt)
    {
        FishingRodCollectables? rod = null;
        foreach (var r in _sight.CatchAreas)
            if (AutopilotSight.Live(r) && !Avoided(r) && r.CaughtFishCount >= rodAt
                && (rod is null || r.CaughtFishCount > rod.CaughtFishCount))
                rod = r;
        if (rod is not null) return rod;
        foreach (var b in _sight.FishBuckets)
            if (AutopilotSight.Live(b) && !Avoided(b) && b.FishCount >= bucketAt) return b;
        return null;
    }
}
