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

    /// <summary>With crew on deck, a pail empty this long has been missed by them: the deckhand fills it.</summary>
    public const float CrewGrace = 8f;

    /// <summary>Most purchases in one visit to the upgrade panel.</summary>
    public const int ClicksPerVisit = 8;

    /// <summary>Bills on the mat that are picked up before fish and bait, saving or not.</summary>
    public const int CrowdedMat = 40;

    /// <summary>Seconds for the last plank to land in the box and the caption to count it.</summary>
    public const float PlankFlight = 1f;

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

    /// <summary>When the offers are weighed next, and when the gauges last looked.</summary>
    private float _offersAt, _measuredAt;

    /// <summary>The next ship is what it saves for.</summary>
    private bool _forShip;

    /// <summary>An area that saw nothing happen: the next chore steps out of it first, to enter again.</summary>
    private Collider? _needsReentry;

    /// <summary>When the stack last held wood in the box; a plank in the air lands within <see cref="PlankFlight"/>.</summary>
    private float _handsFullAt;

    /// <summary>A plank was bought on this ship at the arrow's asking.</summary>
    private bool _planksShown;

    /// <summary>The chore under way is the tutorial's.</summary>
    private bool _arrowLed;

    /// <summary>The chore rules, in the order they are tried (<see cref="Choose"/>).</summary>
    private readonly (string Name, Func<Vector3, bool> Try)[] _rules;

    public AutopilotPolicy(AutopilotSight sight, AutopilotSteering steering, AutopilotOptions options, AutopilotRewards rewards)
    {
        _rewards = rewards;
        _sight = sight;
        _steering = steering;
        _options = options;
        _shop = new AutopilotShop(sight, _gauges, options.Videos);
        _rules =
        [
            ("step out to enter again", StepOutFirst),
            ("go over to a reward ship out of view", ReachRewardShip),
            ("buy on the upgrade panel", VisitPanel),
            ("follow the tutorial's arrow", FollowArrow),
            ("take the load where it is wanted", TakeTheLoad),
            ("buy what it set its mind on", ChoosePurchase),
            // A rod's levels are on sale once its price has been seen: a look as soon as it is out, so every rod is
            // levelled, not only the first ones, and the ship is never left with a rod unpriced.
            ("look at an unpriced rod's panel", LookAtUnpricedRod),
            ("pick up the money it saves", CollectMoneyToSave),
            ("fetch fish that wait", FetchWaitingFish),
            ("fetch bait for a hungry rod", FetchNeededBait),
            ("pick up the money", CollectMoney),
            ("fetch any fish", FetchAnyFish),
            ("top the pails up", StockUpBait),
        ];
    }

    public ChoreKind Kind => _kind;
    public int ChoresDone { get; private set; }
    public (string Name, float Price)? Saving { get; private set; }
    public float? CheapestOffer { get; private set; }
    public AutopilotShop Shop => _shop;
    public AutopilotGauges Gauges => _gauges;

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

    /// <summary>The next chore: the first rule that finds one; with none, it stands still.</summary>
    private void Choose(Vector3 position)
    {
        LookAtOffers();
        _insideSince = -1f;
        _lastWatched = float.NaN;
        _thinkAt = _clock + _options.ThinkEvery;
        _spot = null;
        foreach (var (_, rule) in _rules)
            if (rule(position)) return;
        Idle();
    }

    /// <summary>An area that saw nothing happen is left first, to be entered again.</summary>
    private bool StepOutFirst(Vector3 position)
    {
        if (_needsReentry is not { } leave) return false;
        _needsReentry = null;
        if (!AutopilotSteering.Inside(leave, position, -AutopilotSteering.Reach - 0.1f)) return false;
        if (!_steering.SetAway(leave, position)) return false;
        BeginKeepingGoal(ChoreKind.StepAway);
        return true;
    }

    /// <summary>A reward ship waits out of view: over to the rail beside it, where the camera shows it to be tapped.</summary>
    private bool ReachRewardShip(Vector3 position)
    {
        if (_rewards.Waiting is not { } reward || _rewards.InView || Avoided(reward)
            || !_steering.SetNear(reward, reward.transform.position)) return false;
        _rewardShip = reward;
        BeginKeepingGoal(ChoreKind.ReachRewardShip, urgent: true);
        return true;
    }

    /// <summary>The upgrade panel is a button away, whatever the hands hold: looked at once, then bought on when it is time.</summary>
    private bool VisitPanel(Vector3 position)
    {
        if (!PanelWanted()) return false;
        _shopStep = _shopClicks = 0;
        BeginHere(ChoreKind.Shop, urgent: true);
        return true;
    }

    /// <summary>A loaded stack goes where it is wanted; a load with nowhere to go yet waits for a place to open.</summary>
    private bool TakeTheLoad(Vector3 position)
    {
        var holder = _sight.Holder!;
        int carried = holder.CurrentStackCount;
        var kind = carried == 0 ? CollectableType.Empty : holder.CurrentCollectable;
        if (kind == CollectableType.Fish)
        {
            // Room for more: the next rod (or the bucket) that would fill the stack comes first.
            int room = _sight.Capacity - carried;
            if (room > 0 && FishSource(Math.Min(room, RodFetchAt), Math.Min(room, BucketFetchAt)) is { } more)
                return Begin(ChoreKind.FetchFish, more, urgent: _loadUrgent);
            if (Nearest(_sight.SellStands, position) is { } stand) return Begin(ChoreKind.SellFish, stand, urgent: _loadUrgent);
        }
        if (kind == CollectableType.Bait && EmptiestPail(out var pail, out int share))
            return Begin(ChoreKind.DeliverBait, pail!, urgent: _loadUrgent, bait: true,
                target: Math.Min(pail!.AvailableBaitCount + share, pail.baitCapacity));
        // Wood goes into the box, even before this ship's machine is open (planks brought from the last ship count here).
        if (kind == CollectableType.Wood && (WoodTrade(out _, out var woodBox, out _, out _) || woodBox is not null))
            return Begin(ChoreKind.DeliverWood, woodBox!, urgent: true);
        if (carried == 0) return false;
        Idle();
        return true;
    }

    /// <summary>
    /// Saving for something the balance does not cover yet, the money on the mat comes first; so it does when the mat
    /// is crowded (a busy deck with nothing left to buy would otherwise leave hundreds of bills lying there).
    /// </summary>
    private bool CollectMoneyToSave(Vector3 position)
    {
        var money = MoneyArea();
        if (money is null || money.Piles.Count == 0) return false;
        bool saving = (_shop.Target is { } target && _sight.Balance < target.Price) || _forShip;
        if (!saving && money.Piles.Count < CrowdedMat) return false;
        return Begin(ChoreKind.CollectMoney, money, urgent: true);
    }

    /// <summary>A manual rod with <see cref="RodFetchAt"/> fish waiting, else the bucket with <see cref="BucketFetchAt"/>.</summary>
    private bool FetchWaitingFish(Vector3 position) =>
        FishSource(RodFetchAt, BucketFetchAt) is { } full && Begin(ChoreKind.FetchFish, full, urgent: true);

    private bool FetchNeededBait(Vector3 position) =>
        Nearest(_sight.BaitMachines, position) is { } machine && BaitNeeded()
        && Begin(ChoreKind.FetchBait, machine, urgent: true, bait: true);

    private bool CollectMoney(Vector3 position) =>
        MoneyArea() is { } money && money.Piles.Count > 0 && Begin(ChoreKind.CollectMoney, money);

    private bool FetchAnyFish(Vector3 position) => FishSource(1, 1) is { } any && Begin(ChoreKind.FetchFish, any);

    /// <summary>A rod whose next level has not been priced yet: a look at its panel on the way costs only the walk.</summary>
    private bool LookAtUnpricedRod(Vector3 position) => UnpricedSpot() is { } look && BeginSpot(look, urgent: false);

    private bool StockUpBait(Vector3 position) =>
        Nearest(_sight.BaitMachines, position) is { } machine && LowestPail() < StockUpTo
        && Begin(ChoreKind.FetchBait, machine, bait: true);

    /// <summary>
    /// While the tutorial's arrow is out, what it hovers over is the next chore, if the station can be used with what is
    /// in the hands and on the counter now: a pad or a rod level the balance covers, bait from the machine or into the
    /// pail, fish from the tray or to the stall, planks from the machine or into the box. Otherwise its own chores go on
    /// (they earn the money a step waits for, or bring the load it wants).
    /// </summary>
    private bool FollowArrow(Vector3 position)
    {
        if (_sight.ArrowPoint is not { } point || _sight.AreaUnder(point) is not { } area || Avoided(area)) return false;
        int carried = _sight.Carried;
        var kind = _sight.CarriedKind;
        bool Holds(CollectableType k) => carried == 0 || (kind == k && !_sight.Full);
        foreach (var pad in _sight.Pads)
        {
            if (!ReferenceEquals(pad.Trigger, area) || !pad.IsOffered) continue;
            if (Avoided(pad) || (pad.IsReward ? _options.Videos == VideoUse.None : _sight.Balance < pad.Price)) return false;
            return Led(pad.IsReward ? ChoreKind.WatchPadVideo : ChoreKind.PayPad, area, pad: pad, isPad: true);
        }
        foreach (var spot in _sight.RodSpots)
        {
            if (!ReferenceEquals(spot.Trigger, area) || !spot.IsOffered || spot.ShowsMax) continue;
            if (Avoided(spot)) return false;
            _spot = spot;
            return Led(ChoreKind.UpgradeRod, area);
        }
        var station = area.GetComponent<CollectableTransferBase>();
        if (station is null || Avoided(station)) return false;
        switch (station)
        {
            case FishBaitStorage machine when Holds(CollectableType.Bait):
                return Led(ChoreKind.FetchBait, area, machine, bait: true);
            case FishBaitBucket pail when carried > 0 && kind == CollectableType.Bait:
                return Led(ChoreKind.DeliverBait, area, pail, target: Math.Min(pail.AvailableBaitCount + carried, pail.baitCapacity),
                    bait: true);
            case FishingRodCollectables rod when rod.CaughtFishCount > 0 && Holds(CollectableType.Fish):
                return Led(ChoreKind.FetchFish, area, rod);
            case FishSellStand stand when carried > 0 && kind == CollectableType.Fish:
                return Led(ChoreKind.SellFish, area, stand);
            case CollectableTransferBase wood when wood.allowedCollectableType == CollectableType.Wood:
            {
                bool box = false;
                foreach (var b in _sight.UpgradeBoxes)
                    if (ReferenceEquals(b.Area, wood)) box = true;
                if (box) return carried > 0 && kind == CollectableType.Wood && Led(ChoreKind.DeliverWood, area, wood);
                float each = 0f;
                foreach (var m in _sight.WoodMachines)
                    if (ReferenceEquals(m.Area, wood)) each = m.Number ?? 0f;
                // One plank shows how it is done; more only once the next ship is what it saves for, so the
                // tutorial's arrow does not spend on planks what the upgrades on this ship want first.
                if (!Holds(CollectableType.Wood) || each <= 0f || _sight.Balance < each || (_planksShown && !_forShip)) return false;
                _planksShown = true;
                return Led(ChoreKind.BuyWood, area, wood, isPad: true);
            }
            default:
                return false;
        }
    }

    /// <summary>A chore the tutorial's arrow asked for.</summary>
    private bool Led(ChoreKind kind, Collider area, Component? station = null, PadView? pad = null, int target = 0, bool isPad = false,
        bool bait = false)
    {
        Set(kind, station: station, area: area, pad: pad, target: target, isPad: isPad, urgent: true, bait: bait);
        _arrowLed = true;
        ArrowChores++;
        return true;
    }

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
    private bool ChoosePurchase(Vector3 position)
    {
        var target = _shop.Target;
        if (target is { Pad: { } pad } && !Avoided(pad) && (pad.IsReward || _sight.Balance >= target.Price)) return BeginPad(pad);
        if (target is { Spot: { } spot } && !Avoided(spot) && (target.Video || _sight.Balance >= target.Price))
            return BeginSpot(spot, urgent: true);
        if (!_forShip) return false;
        if (WoodTradePad() is { } woodPad)
        {
            if (_sight.Balance < woodPad.Price || Avoided(woodPad)) return false;
            return BeginPad(woodPad);
        }
        if (WoodTrade(out var machine, out var box, out int missing, out float each))
        {
            if (missing <= 0) return Begin(ChoreKind.DeliverWood, box!, urgent: true);
            // A full load at a time, or what the ship still wants.
            float load = Math.Min(missing, Math.Max(1, _sight.Capacity)) * each;
            if (_sight.Balance >= load) return Begin(ChoreKind.BuyWood, machine!, urgent: true, costsMoney: true);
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

    /// <summary>A chore at a station, walked to its trigger box.</summary>
    private bool Begin(ChoreKind kind, Component station, bool urgent = false, bool bait = false, int target = 0, bool costsMoney = false)
    {
        Set(kind, station: station, area: Trigger(station), target: target, isPad: costsMoney, urgent: urgent, bait: bait);
        return true;
    }

    /// <summary>Paying into a pad, or watching its video, standing on it until it opens.</summary>
    private bool BeginPad(PadView pad)
    {
        Set(pad.IsReward ? ChoreKind.WatchPadVideo : ChoreKind.PayPad, area: pad.Trigger, pad: pad, isPad: true, urgent: true);
        return true;
    }

    /// <summary>Standing on a rod's upgrade spot: to buy its next level, or to see its price.</summary>
    private bool BeginSpot(RodSpotView spot, bool urgent)
    {
        _spot = spot;
        Set(ChoreKind.UpgradeRod, area: spot.Trigger, urgent: urgent);
        return true;
    }

    /// <summary>A chore done where the player stands (the upgrade panel): the walk stops.</summary>
    private void BeginHere(ChoreKind kind, bool urgent = false) => Set(kind, urgent: urgent);

    /// <summary>A chore whose goal the steering was just given (out of an area, over to the rail).</summary>
    private void BeginKeepingGoal(ChoreKind kind, bool urgent = false) => Set(kind, keepGoal: true, urgent: urgent);

    /// <summary>Nothing to do: it stands still.</summary>
    private void Idle() => Set(ChoreKind.None);

    /// <param name="isPad">The goal takes money (a pad, the wood machine): the steering keeps off other such areas on the way.</param>
    private void Set(ChoreKind kind, Component? station = null, Collider? area = null, PadView? pad = null, int target = 0,
        bool isPad = false, bool keepGoal = false, bool urgent = false, bool bait = false)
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
