using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using Fishing;
using Fishing.Collectable;

namespace Deckhand.Game;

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
}

/// <summary>
/// Chooses the autopilot's next chore from what it sees, and says when the current one is over. A loaded stack goes
/// where it is wanted (fish to the stall, bait to the emptiest pails); with empty hands it first buys what it has set
/// its mind on, if the balance covers it, then fetches fish that wait, keeps the pails baited and picks up the money.
/// What it sets its mind on is the cheapest thing on offer (see <see cref="CheapestOffer"/>); reward pads, which cost
/// only a video, come first.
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

    public AutopilotPolicy(AutopilotSight sight, AutopilotSteering steering, AutopilotOptions options)
    {
        _sight = sight;
        _steering = steering;
        _options = options;
    }

    public ChoreKind Kind => _kind;
    public int ChoresDone { get; private set; }
    public (string Name, float Price)? Saving { get; private set; }
    public float? CheapestOffer { get; private set; }

    public string Describe() => _kind switch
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
        _ => _kind.ToString(),
    };

    public void Update(float dt, Vector3 position)
    {
        _clock += dt;
        if (_clock >= _offersAt)
        {
            _offersAt = _clock + _options.ThinkEvery;
            LookAtOffers();
        }
        bool over = _kind == ChoreKind.None ? _clock >= _thinkAt : IsOver(position);
        if (_steering.Failed)
        {
            if (_station is not null) _avoid[_station] = _clock + GiveUpFor;
            else if (_pad is not null) _avoid[_pad] = _clock + GiveUpFor;
            over = true;
        }
        if (!over) return;
        if (_kind != ChoreKind.None) ChoresDone++;
        Choose(position);
    }

    /// <summary>
    /// Prices on offer now. The autopilot saves for the cheapest pad, or for the next ship once the wood it still needs
    /// costs no more than that pad (or no pad is left): the ship is the way forward, pads on this ship are investments
    /// worth making only while they are cheaper than leaving.
    /// </summary>
    private void LookAtOffers()
    {
        PadView? cheapest = null;
        float price = float.MaxValue;
        foreach (var pad in _sight.Pads)
        {
            if (!pad.IsOffered || pad.IsReward) continue;
            float p = pad.Price;
            if (p <= 0f || p >= price) continue;
            cheapest = pad;
            price = p;
        }
        _saveFor = cheapest;
        _forShip = false;
        CheapestOffer = cheapest is null ? null : price;
        Saving = cheapest is null ? null : (cheapest.Name, price);

        if (WoodTrade(out var machine, out var box, out int missing, out float each) && missing > 0)
        {
            float ship = missing * each;
            float load = Math.Min(missing, Math.Max(1, _sight.Capacity)) * each;
            CheapestOffer = Math.Min(CheapestOffer ?? float.MaxValue, load);
            if (cheapest is null || ship <= price)
            {
                _forShip = true;
                _saveFor = null;
                Saving = ("the next ship", ship);
            }
        }
        else if (box is not null && missing <= 0 && machine is not null)
        {
            // Paid: the box moves the player on as soon as it is entered.
            _forShip = true;
            _saveFor = null;
            Saving = ("the next ship", 0f);
        }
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

    private PadView? _saveFor;
    private float _offersAt;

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
                if (!_pad!.IsOffered || _sight.Balance < 1f) return true;
                float p = _pad.Price;
                if (p != _lastWatched)
                {
                    _lastWatched = p;
                    _lastChange = _clock;
                }
                return NoProgressInside(position);
            }
            case ChoreKind.WatchPadVideo:
                return !_pad!.IsOffered || NoProgressInside(position, 3f + NothingHappensFor);
            case ChoreKind.BuyWood:
            {
                if (_sight.Full || WrongKind(CollectableType.Wood) || !AssertLive(_station)) return true;
                WoodTrade(out _, out _, out int missing, out float each);
                return carried >= missing || _sight.Balance < each || Stalled(position, carried);
            }
            case ChoreKind.DeliverWood:
            {
                if (WrongKind(CollectableType.Wood) || !AssertLive(_station)) return true;
                WoodTrade(out _, out _, out int missing, out _);
                // With the ship paid the box moves the player on; it waits for that (entering again if need be).
                if (carried == 0 && missing > 0) return true;
                return carried == 0 && NoProgressInside(position);
            }
            case ChoreKind.StepAway:
                return _steering.Arrived(position);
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

    private void Choose(Vector3 position)
    {
        LookAtOffers();
        _insideSince = -1f;
        _lastWatched = float.NaN;
        _thinkAt = _clock + _options.ThinkEvery;
        if (_needsReentry is { } leave)
        {
            _needsReentry = null;
            if (AutopilotSteering.Inside(leave, position, 0f) && _steering.SetAway(leave, position))
            {
                Set(ChoreKind.StepAway, null, null, null, 0, keepGoal: true);
                return;
            }
        }

        var holder = _sight.Holder!;
        int carried = holder.CurrentStackCount;
        var kind = carried == 0 ? CollectableType.Empty : holder.CurrentCollectable;

        if (kind == CollectableType.Fish && Nearest(_sight.SellStands, position) is { } stand)
        {
            Set(ChoreKind.SellFish, stand, Trigger(stand), null, 0);
            return;
        }
        if (kind == CollectableType.Bait && EmptiestPail(out var pail, out int share))
        {
            Set(ChoreKind.DeliverBait, pail, Trigger(pail!), null, pail!.AvailableBaitCount + share);
            return;
        }
        if (kind == CollectableType.Wood && WoodTrade(out _, out var woodBox, out _, out _))
        {
            Set(ChoreKind.DeliverWood, woodBox, Trigger(woodBox!), null, 0);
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
        // Saving for something the balance does not cover yet: the money on the mat comes first.
        if (money is not null && piles > 0 && ((_saveFor is not null && _sight.Balance < _saveFor.Price) || _forShip))
        {
            Set(ChoreKind.CollectMoney, money, Trigger(money), null, 0);
            return;
        }
        if (FishSource(RodFetchAt, BucketFetchAt) is { } full)
        {
            Set(ChoreKind.FetchFish, full, Trigger(full), null, 0);
            return;
        }
        var machine = Nearest(_sight.BaitMachines, position);
        if (machine is not null && LowestPail() < RefillBelow)
        {
            Set(ChoreKind.FetchBait, machine, Trigger(machine), null, 0);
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
        if (machine is not null && LowestPail() < StockUpTo)
        {
            Set(ChoreKind.FetchBait, machine, Trigger(machine), null, 0);
            return;
        }
        Set(ChoreKind.None, null, null, null, 0);
    }

    /// <summary>A reward pad (a video) first, then the cheapest money pad once the balance covers its price.</summary>
    private bool ChoosePurchase()
    {
        if (_options.WatchVideos)
        {
            foreach (var pad in _sight.Pads)
            {
                if (!pad.IsOffered || !pad.IsReward || Avoided(pad)) continue;
                Set(ChoreKind.WatchPadVideo, null, pad.Trigger, pad, 0, isPad: true);
                return true;
            }
        }
        if (_saveFor is { } target && !Avoided(target) && _sight.Balance >= target.Price)
        {
            Set(ChoreKind.PayPad, null, target.Trigger, target, 0, isPad: true);
            return true;
        }
        if (_forShip && WoodTrade(out var machine, out var box, out int missing, out float each))
        {
            if (missing <= 0)
            {
                Set(ChoreKind.DeliverWood, box, Trigger(box!), null, 0);
                return true;
            }
            // A full load at a time, or what the ship still wants.
            float load = Math.Min(missing, Math.Max(1, _sight.Capacity)) * each;
            if (_sight.Balance >= load)
            {
                Set(ChoreKind.BuyWood, machine, Trigger(machine!), null, 0);
                return true;
            }
        }
        return false;
    }

    private void Set(ChoreKind kind, Component? station, Collider? area, PadView? pad, int target, bool isPad = false, bool keepGoal = false)
    {
        _kind = kind;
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
            if (AutopilotSight.Live(stand) && stand.collectMoneyArea is { } area && AutopilotSight.Live(area) && !Avoided(area)) return area;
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

    /// <summary>A manual rod with at least <paramref name="rodAt"/> fish waiting, else the bucket with at least <paramref name="bucketAt"/>.</summary>
    private Component? FishSource(int rodAt, int bucketAt)
    {
        FishingRodCollectables? rod = null;
        foreach (var r in _sight.CatchAreas)
            if (AutopilotSight.Live(r) && !Avoided(r) && r.CaughtFishCount >= rodAt && (rod is null || r.CaughtFishCount > rod.CaughtFishCount)) rod = r;
        if (rod is not null) return rod;
        foreach (var b in _sight.FishBuckets)
            if (AutopilotSight.Live(b) && !Avoided(b) && b.FishCount >= bucketAt) return b;
        return null;
    }
}
