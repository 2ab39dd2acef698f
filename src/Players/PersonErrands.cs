using System.Numerics;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Enums;
using Fishing;
using Fishing.Collectable;
using Player;

namespace Deckhand.Players;

/// <summary>What the person goes to a station to do.</summary>
internal enum Job { Pay, LookAtRod, TakeBait, GiveBait, TakeFish, Sell, TakeMoney, BuyWood, GiveWood }

/// <summary>One walk to a station and the stay there, until its work is done or nothing happens for a while.</summary>
internal sealed class Errand
{
    public Errand(Job job, Component station, Footprint print)
    {
        Job = job;
        Station = station;
        Print = print;
    }

    public Job Job { get; }
    public Component Station { get; }
    public Footprint Print { get; }
    public PadView? Pad { get; init; }
    public RodSpotView? Spot { get; init; }

    /// <summary>The tutorial's arrow led there.</summary>
    public bool Led { get; init; }

    public Vector3 Point { get; set; }

    /// <summary>The nearest it has come to the point so far, and when.</summary>
    public float Nearest { get; set; } = float.MaxValue;
    public float NearestAt { get; set; }
    public float ArrivedAt { get; set; } = float.NaN;
    public float LastChange { get; set; }
    public (int Carried, float Balance, float Price, int Count) Seen { get; set; }

    /// <summary>Whether the station's answer was looked for already (once a stay), and whether it came.</summary>
    public bool Judged { get; set; }
    public bool Answered { get; set; }

    /// <summary>Other spots of the station tried after one that did not answer.</summary>
    public int Retries { get; set; }

    public bool Arrived => !float.IsNaN(ArrivedAt);

    public bool Over(PersonPlayer person, Vector3 position) => person.IsOver(this, position);

    public override string ToString() => $"{Job} at {Station.name}";
}

public sealed partial class PersonPlayer
{
    /// <summary>A station that does not answer is tried from another spot this often, this long after.</summary>
    private const int RetriesPerErrand = 2;
    private const float RetryAfter = 1f;

    private float _panelAt;
    private bool _panelVisit;
    private readonly HashSet<RodSpotView> _spotsSeen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RodSpotView, float> _spotPrices = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// While the tutorial's strip or its waiting line is up (or was, a moment ago: between two steps both are down), the
    /// person does what it says and little else.
    /// </summary>
    private bool InTutorial
    {
        get
        {
            if (UI.UIManager.Instance?.tutorialCanvas is { } strip && (strip.gameObject.activeInHierarchy || strip.IsHintShown))
                _tutorialSeenAt = _clock;
            return _clock - _tutorialSeenAt < TutorialMemory;
        }
    }

    private float _tutorialSeenAt = float.NegativeInfinity;

    /// <summary>How long after the strip went the person still takes the tutorial to be going on.</summary>
    private const float TutorialMemory = 5f;

    private int Carried => Sight.Carried;
    private CollectableType Load => Sight.CarriedKind;
    private bool HandsFor(CollectableType kind) => Carried == 0 || (Load == kind && !Sight.Full);

    private Errand? Choose(Vector3 position)
    {
        if (FromArrow() is { } led) return led;
        if (WithTheLoad(position) is { } delivery) return delivery;
        if (Carried > 0) return null;
        var best = Nearest(position, Purchases());
        if (best is not null) return best;
        // The deck bought out, the next ship is what it saves for: a full load of planks whenever the counter covers one.
        float load = FullLoadCost;
        if (SavingForShip && Sight.Balance >= load && Nearest(position, WoodErrands()) is { } wood) return wood;
        if (!InTutorial && _clock >= _panelAt && Sight.PanelButton is { } open && AutopilotSight.Pressable(open)
            && (WoodWanted <= 0 || !SavingForShip || Sight.Balance >= 2f * load))
        {
            // Now and then a look at the upgrade panel, to see what could be bought there.
            _panelAt = _clock + Options.PanelEvery;
            _panelVisit = true;
            _pointer.ClickOn(open, _random);
            return null;
        }
        return Nearest(position, Chores());
    }

    /// <summary>No pad left on deck but the wood machine's, and the box still wants planks.</summary>
    private bool SavingForShip
    {
        get
        {
            if (WoodWanted <= 0) return false;
            foreach (var pad in Sight.Pads)
                if (pad.IsOffered && !pad.IsReward && pad.Opens != PadOpens.WoodMachine) return false;
            return true;
        }
    }

    /// <summary>What a stack of planks costs (or what the box still wants, if less).</summary>
    private float FullLoadCost => PlankPrice is float each ? each * Math.Max(1, Math.Min(Sight.Capacity, WoodWanted)) : float.MaxValue;

    /// <summary>What the tutorial's arrow stands over, if the hands and the counter allow doing it now.</summary>
    private Errand? FromArrow()
    {
        if (Sight.ArrowPoint is not { } point) return null;
        Component? under = null;
        Footprint print = default;
        float area = float.MaxValue;
        foreach (var station in Stations())
        {
            var p = PrintOf(station);
            if (p.IsEmpty || !p.Contains(point) || p.Area >= area) continue;
            (under, print, area) = (station, p, p.Area);
        }
        if (under is null || Avoided(under)) return null;
        var job = JobAt(under);
        if (job is null) return null;
        return new Errand(job.Value, under, print)
        {
            Led = true,
            Pad = PadOf(under),
            Spot = SpotOf(under),
        };
    }

    /// <summary>What the person could do at a station now, with what is in its hands and on the counter.</summary>
    private Job? JobAt(Component station)
    {
        switch (station)
        {
            case UnlockAreaController:
                return PadOf(station) is { IsOffered: true } pad && (pad.IsReward || Sight.Balance >= MathF.Max(1f, pad.Price))
                    ? Job.Pay : null;
            case FishingRodUpgrade:
                return SpotOf(station) is { IsOffered: true, ShowsMax: false } ? Job.LookAtRod : null;
            case FishBaitStorage when HandsFor(CollectableType.Bait):
                return Job.TakeBait;
            case FishBaitBucket when Carried > 0 && Load == CollectableType.Bait:
                return Job.GiveBait;
            case FishingRodCollectables rod when ShownCount(rod) > 0 && HandsFor(CollectableType.Fish):
                return Job.TakeFish;
            case FishBucket bucket when ShownCount(bucket) > 0 && HandsFor(CollectableType.Fish):
                return Job.TakeFish;
            case FishSellStand when Carried > 0 && Load == CollectableType.Fish:
                return Job.Sell;
            case CollectMoneyArea mat when mat.Piles.Count > 0:
                return Job.TakeMoney;
            case UpgradeShipBox when Carried > 0 && Load == CollectableType.Wood:
                return Job.GiveWood;
            case WoodBuyMachine when HandsFor(CollectableType.Wood) && PlankPrice is float each && Sight.Balance >= each:
                return Job.BuyWood;
            default:
                return null;
        }
    }

    /// <summary>A load goes where it is wanted: fish to the stall, bait to a pail that shows it wants some, wood to the box.</summary>
    private Errand? WithTheLoad(Vector3 position)
    {
        if (Carried == 0) return null;
        switch (Load)
        {
            case CollectableType.Fish:
                return Nearest(position, Live(Sight.SellStands).Select(s => (Job.Sell, (Component)s)));
            case CollectableType.Bait:
                var pails = Pails().ToList();
                var wanting = pails.Where(WantsBait).ToList();
                return Nearest(position, (wanting.Count > 0 ? wanting : pails).Select(p => (Job.GiveBait, (Component)p)));
            case CollectableType.Wood:
                return Nearest(position, Live(Sight.UpgradeBoxes.Select(b => b.Area)).Select(b => (Job.GiveWood, (Component)b)));
            default:
                return null;
        }
    }

    /// <summary>Pads it can pay for, and rods whose next level it knows it can pay for (or has not looked at yet).</summary>
    private IEnumerable<(Job, Component)> Purchases()
    {
        // While the tutorial leads, the person buys what its arrow shows and nothing else.
        if (InTutorial) yield break;
        foreach (var pad in Sight.Pads)
            if (pad.IsOffered && (pad.IsReward || Sight.Balance >= MathF.Max(1f, pad.Price)) && pad.Opens != PadOpens.WoodMachine)
                yield return (Job.Pay, pad.Root.GetComponent<UnlockAreaController>()!);
        foreach (var pad in Sight.Pads)
            if (pad.IsOffered && pad.Opens == PadOpens.WoodMachine && Sight.Balance >= pad.Price)
                yield return (Job.Pay, pad.Root.GetComponent<UnlockAreaController>()!);
        foreach (var spot in Sight.RodSpots)
        {
            if (!spot.IsOffered || spot.ShowsMax) continue;
            bool unknown = !_spotsSeen.Contains(spot);
            bool affordable = _spotPrices.TryGetValue(spot, out float price) && Sight.Balance >= price;
            if (unknown || affordable) yield return (Job.LookAtRod, spot.Spot);
        }
    }

    /// <summary>Money on the mat, fish on a tray or in the bucket, bait for a pail that shows it wants some.</summary>
    private IEnumerable<(Job, Component)> Chores()
    {
        foreach (var stand in Live(Sight.SellStands))
            if (stand.collectMoneyArea is { } mat && AutopilotSight.Live(mat) && mat.Piles.Count > 0) yield return (Job.TakeMoney, mat);
        foreach (var rod in Live(Sight.CatchAreas))
            if (ShownCount(rod) > 0) yield return (Job.TakeFish, rod);
        foreach (var bucket in Live(Sight.FishBuckets))
            if (ShownCount(bucket) > 0) yield return (Job.TakeFish, bucket);
        if (Pails().Any(WantsBait) || Pails().Any(p => p.AvailableBaitCount < 3))
            foreach (var machine in Live(Sight.BaitMachines))
                yield return (Job.TakeBait, machine);
    }

    /// <summary>Planks for the next ship, while the box still wants them and a plank is affordable.</summary>
    private IEnumerable<(Job, Component)> WoodErrands()
    {
        if (PlankPrice is not float each || Sight.Balance < each) yield break;
        foreach (var box in Sight.UpgradeBoxes)
            if (AutopilotSight.Live(box.Area) && box.Number is > 0f)
                foreach (var machine in Sight.WoodMachines)
                    if (AutopilotSight.Live(machine.Area)) yield return (Job.BuyWood, machine.Area);
    }

    private Errand? Nearest(Vector3 position, IEnumerable<(Job Job, Component Station)> options)
    {
        Errand? best = null;
        float bestD = float.MaxValue;
        var at = new Vector2(position.X, position.Z);
        foreach (var (job, station) in options)
        {
            if (Avoided(station)) continue;
            var print = PrintOf(station);
            if (print.IsEmpty) continue;
            float d = print.DistanceTo(at);
            if (d >= bestD) continue;
            best = new Errand(job, station, print) { Pad = PadOf(station), Spot = SpotOf(station) };
            bestD = d;
        }
        return best;
    }

    /// <summary>Sets off for a point drawn at random over what the station draws on the deck.</summary>
    private void Begin(Errand errand, Vector3 position)
    {
        var p = errand.Print.RandomPoint(_random);
        errand.Point = new Vector3(p.X, position.Y, p.Y);
        errand.LastChange = _clock;
        errand.Seen = Observe(errand);
        if (_steering.SetPoint(errand, errand.Point, StopWithin, position)) return;
        // No way there from where it stands: it does something else for a while.
        Avoid(errand.Station);
        _errand = null;
    }

    private readonly Dictionary<Component, float> _avoid = new(ReferenceEqualityComparer.Instance);

    /// <summary>A station it could not get to is left alone this long.</summary>
    private const float AvoidFor = 20f;

    private void Avoid(Component station) => _avoid[station] = _clock + AvoidFor;

    private bool Avoided(Component station) => _avoid.TryGetValue(station, out float until) && _clock < until;

    private readonly Dictionary<Component, Footprint> _prints = new(ReferenceEqualityComparer.Instance);

    /// <summary>What a station draws on the deck, looked at again whenever the deck changed.</summary>
    private Footprint PrintOf(Component station)
    {
        if (_prints.TryGetValue(station, out var print)) return print;
        print = Footprint.Of(station.gameObject, DeckY, RailX);
        _prints[station] = print;
        return print;
    }

    /// <summary>The inner face of the rails: half the walkable deck's width (the ship's deck, less a rail).</summary>
    private float RailX
    {
        get
        {
            float half = 0f;
            foreach (var c in Sight.ShipColliders)
                if (c != null && c.gameObject.layer == Layers.Ground && !c.isTrigger && NavGrid.Bounds(c) is var (lo, hi))
                    half = MathF.Max(half, MathF.Max(MathF.Abs(lo.X), MathF.Abs(hi.X)));
            return half > 0f ? half - ShipTemplates.RailThickness : float.MaxValue;
        }
    }

    /// <summary>What the person can see change while it stands at a station.</summary>
    private (int, float, float, int) Observe(Errand e) =>
        (Carried, Sight.Balance, e.Pad?.Price ?? 0f, e.Station switch
        {
            FishingRodCollectables rod => ShownCount(rod),
            FishBucket bucket => ShownCount(bucket),
            CollectMoneyArea mat => mat.Piles.Count,
            FishBaitBucket pail => pail.AvailableBaitCount,
            _ => 0,
        });

    /// <summary>Is the errand over: its work done, the station gone, or nothing happening there for a while?</summary>
    internal bool IsOver(Errand e, Vector3 position)
    {
        if (!AutopilotSight.Live(e.Station) && e.Job != Job.Pay) return true;
        if (!e.Arrived)
        {
            // On the way, a station that no longer wants what the person brings is given up (a person sees it).
            // Pressed against the station short of the point (its body, a crew member in the way) is there too.
            float gap = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(e.Point.X, e.Point.Z));
            if (gap < e.Nearest - 0.05f)
            {
                e.Nearest = gap;
                e.NearestAt = _clock;
            }
            bool blocked = gap < BlockedWithin && _clock - e.NearestAt >= BlockedAfter;
            if (!_steering.Arrived(position) && !blocked) return JobAt(e.Station) is null && !e.Led;
            if (blocked && !AtStation(e, position))
            {
                // Stopped short by something else (a hand in the way, another station): another spot of it, or give up.
                if (e.Retries >= RetriesPerErrand) return true;
                e.Retries++;
                Reaim(e, position);
                return false;
            }
            if (blocked) _steering.ClearGoal();
            e.ArrivedAt = _clock;
            e.LastChange = _clock;
        }
        if (e.Judged && !e.Answered && e.Retries < RetriesPerErrand && _clock - e.ArrivedAt >= RetryAfter)
        {
            // Nothing happened where it stands: a person walks round to another spot of the station and tries again.
            e.Retries++;
            return !Reaim(e, position);
        }
        var now = Observe(e);
        if (now != e.Seen)
        {
            e.Seen = now;
            e.LastChange = _clock;
        }
        bool done = e.Job switch
        {
            Job.Pay => e.Pad is not { IsOffered: true } || (!e.Pad.IsReward && Sight.Balance < 1f),
            Job.LookAtRod => AtRodPanel(e),
            Job.TakeBait or Job.TakeFish => Sight.Full || (e.Job == Job.TakeFish && Observe(e).Item4 == 0),
            Job.GiveBait or Job.Sell or Job.GiveWood => Carried == 0,
            Job.TakeMoney => e.Station is CollectMoneyArea { Piles.Count: 0 },
            Job.BuyWood => Sight.Full || PlankPrice is not float each || Sight.Balance < each || WoodWanted <= Carried,
            _ => true,
        };
        // A pad's second of grace and a rod spot's ring take a moment before anything moves.
        float patience = Options.Patience + (e.Job is Job.Pay or Job.LookAtRod ? 1.5f : 0f)
                         + (e.Job == Job.Pay && e.Pad?.IsReward == true ? 3f : 0f);
        return done || _clock - e.LastChange >= patience;
    }

    /// <summary>Sets off again for another point drawn over the station; false when the deck has no way there.</summary>
    private bool Reaim(Errand e, Vector3 position)
    {
        e.ArrivedAt = float.NaN;
        e.Judged = false;
        e.Nearest = float.MaxValue;
        e.NearestAt = _clock;
        var p = e.Print.RandomPoint(_random);
        e.Point = new Vector3(p.X, position.Y, p.Y);
        return _steering.SetPoint(e, e.Point, StopWithin, position);
    }

    /// <summary>The body stands at what the station draws: on it, or pressed against its side.</summary>
    private static bool AtStation(Errand e, Vector3 position) =>
        e.Print.DistanceTo(new Vector2(position.X, position.Z)) <= PlayerCharacter.CapsuleRadius + TouchSlack;

    /// <summary>How far beyond the body's radius still counts as against a station: none, the body must reach onto what it draws.</summary>
    private const float TouchSlack = 0f;

    /// <summary>Standing on a rod's spot: once its panel is up, the price is read, and paid when the counter covers it.</summary>
    private bool AtRodPanel(Errand e)
    {
        if (e.Spot is not { } spot) return true;
        if (spot.ShowsMax) return true;
        if (!spot.IsOpen) return false;
        _spotsSeen.Add(spot);
        if (spot.PriceShown is float price) _spotPrices[spot] = price;
        if (spot.CanPay && spot.PriceShown is float asked && Sight.Balance >= asked && spot.Money is { } money
            && _pointer.ClickOn(money, _random))
        {
            // The next level's price is news: the person comes back to look at it.
            _spotPrices.Remove(spot);
            _spotsSeen.Remove(spot);
        }
        return true;
    }

    /// <summary>
    /// A panel has the screen: the reward boat's offer is taken with its video, the upgrade panel bought on when the
    /// person opened it to look (the cheapest row it can pay for, then closed), any other panel closed after a moment.
    /// </summary>
    private bool AtOpenPanel()
    {
        if (UI.UIManager.Instance is not { AnyPanelOpen: true })
        {
            _panelSeenAt = float.NaN;
            return false;
        }
        if (float.IsNaN(_panelSeenAt)) _panelSeenAt = _clock + React();
        if (_clock < _panelSeenAt) return true;
        _panelSeenAt = _clock + React();
        if (Sight.OpenOffer() is { } offer)
        {
            if (AutopilotSight.Pressable(offer.Video)) _pointer.ClickOn(offer.Video!, _random);
            else if (AutopilotSight.Pressable(offer.Close)) _pointer.ClickOn(offer.Close!, _random);
            return true;
        }
        if (_panelVisit && Sight.Panel is { IsOpen: true } panel)
        {
            _panelVisit = false;
            PanelRowView? cheapest = null;
            foreach (var row in new[] { panel.PlayerSpeed, panel.PlayerCapacity, panel.Hire, panel.CrewSpeed, panel.CrewCapacity })
                if (row is { CanPay: true, PriceShown: float p } && Sight.Balance >= p && (cheapest is null || p < cheapest.PriceShown))
                    cheapest = row;
            if (cheapest is not null)
            {
                _pointer.ClickOn(cheapest.Money, _random);
                return true;
            }
        }
        if (Sight.OpenPanelClose() is { } close) _pointer.ClickOn(close, _random);
        return true;
    }

    private float _panelSeenAt = float.NaN;
    private RewardShip? _boatTapped;
    private float _boatSeenAt = float.NaN;
    private float _boatLookAt;

    /// <summary>A reward boat lying beside the ship, on the screen: tapped where it is drawn, a moment after it stopped.</summary>
    private bool TapRewardBoat()
    {
        if (_clock < _boatLookAt) return false;
        var boat = Sight.LookForRewardShip();
        // A boat that has gone and comes back is another visit, even the same object back from its pool.
        if (boat is null) _boatTapped = null;
        if (boat is null || !boat.InteractionAvailable || ReferenceEquals(boat, _boatTapped) || Camera.main is not { } cam)
        {
            _boatLookAt = _clock + 0.25f;
            _boatSeenAt = float.NaN;
            return false;
        }
        var box = boat.tapCollider as BoxCollider;
        var at = cam.WorldToScreenPoint(box is null ? boat.transform.position : boat.transform.TransformPoint(box.center));
        var screen = _world.Input.State.ScreenPixels;
        if (at.Z <= 0f || at.X < 0f || at.Y < 0f || at.X > screen.X || at.Y > screen.Y) return false;
        if (float.IsNaN(_boatSeenAt)) _boatSeenAt = _clock + React();
        if (_clock < _boatSeenAt) return false;
        _boatTapped = boat;
        RewardTaps++;
        _pointer.TapAt(new Vector2(at.X, at.Y));
        return true;
    }

    private static IEnumerable<T> Live<T>(IEnumerable<T> stations) where T : Component => stations.Where(AutopilotSight.Live);

    private IEnumerable<FishBaitBucket> Pails()
    {
        foreach (var rod in Sight.Rods)
            if (AutopilotSight.Live(rod) && rod.FishBaitBucket is { } pail && AutopilotSight.Live(pail)) yield return pail;
    }

    /// <summary>The pouch over a pail that has run dry.</summary>
    private static bool WantsBait(FishBaitBucket pail) =>
        pail.GetComponent<EmptyBucketHint>() is { hint: { } pouch } && pouch.activeInHierarchy;

    /// <summary>Every station the person could walk to on this ship.</summary>
    private IEnumerable<Component> Stations()
    {
        foreach (var pad in Sight.Pads)
            if (pad.IsOffered && pad.Root.GetComponent<UnlockAreaController>() is { } c) yield return c;
        foreach (var spot in Sight.RodSpots)
            if (spot.IsOffered) yield return spot.Spot;
        foreach (var s in Live(Sight.BaitMachines)) yield return s;
        foreach (var s in Pails()) yield return s;
        foreach (var s in Live(Sight.CatchAreas)) yield return s;
        foreach (var s in Live(Sight.FishBuckets)) yield return s;
        foreach (var s in Live(Sight.SellStands))
        {
            yield return s;
            if (s.collectMoneyArea is { } mat && AutopilotSight.Live(mat)) yield return mat;
        }
        foreach (var s in Sight.WoodMachines)
            if (AutopilotSight.Live(s.Area)) yield return s.Area;
        foreach (var s in Sight.UpgradeBoxes)
            if (AutopilotSight.Live(s.Area)) yield return s.Area;
    }

    private PadView? PadOf(Component station)
    {
        foreach (var pad in Sight.Pads)
            if (ReferenceEquals(pad.Root, station.gameObject)) return pad;
        return null;
    }

    private RodSpotView? SpotOf(Component station)
    {
        foreach (var spot in Sight.RodSpots)
            if (ReferenceEquals(spot.Spot, station)) return spot;
        return null;
    }

    /// <summary>The count a tray or the bucket shows over it (0 when it shows none).</summary>
    private static int ShownCount(Component station)
    {
        var text = station switch
        {
            FishingRodCollectables rod => rod.GetComponent<FishingRodUIController>()?.caughtFishCountText,
            FishBucket bucket => bucket.countText,
            _ => null,
        };
        if (text is null || !text.isActiveAndEnabled) return 0;
        return AutopilotSight.FirstNumber(text.text) is float n ? (int)n : 0;
    }

    /// <summary>The plank's price on the wood machine's sign.</summary>
    private float? PlankPrice
    {
        get
        {
            foreach (var m in Sight.WoodMachines)
                if (AutopilotSight.Live(m.Area) && m.Number is float each && each > 0f) return each;
            return null;
        }
    }

    /// <summary>The planks the box's sign still asks for.</summary>
    private int WoodWanted
    {
        get
        {
            foreach (var b in Sight.UpgradeBoxes)
                if (AutopilotSight.Live(b.Area) && b.Number is float left) return (int)MathF.Ceiling(left);
            return 0;
        }
    }
}
