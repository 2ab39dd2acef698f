using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Players;

/// <summary>When the autopilot watches a video instead of paying.</summary>
public enum VideoUse
{
    /// <summary>Never: reward pads stay shut, the reward ship's offers are left alone.</summary>
    None,

    /// <summary>
    /// Only where a video is the only way: the reward pads. Everything with a price is paid with money; the reward
    /// ship's boosters are left alone unless <see cref="AutopilotOptions.Boosters"/> asks for them.
    /// </summary>
    Offers,

    /// <summary>
    /// Also the free buttons of the upgrade panel and the rods' panels, whenever the purchase is worth a video's time,
    /// and the reward ship's boosters.
    /// </summary>
    All,
}

/// <summary>What a purchase is, for its worth and how it is bought.</summary>
internal enum OfferKind
{
    Pad,
    RodLevel,
    PlayerSpeed,
    PlayerCapacity,
    Hire,
    CrewSpeed,
    CrewCapacity,
}

/// <summary>One thing the autopilot could buy, as it last saw it, and what it thinks the thing is worth.</summary>
internal sealed class Offer
{
    public OfferKind Kind;
    public string Name = "";

    /// <summary>Money it costs (what its money button or tag shows, also when a video buys it); 0 for a reward pad.</summary>
    public float Price;

    /// <summary>Extra income it brings, in rods' worth: 1 is what one more rod like the others would earn.</summary>
    public float Worth;

    /// <summary>The level the panel showed.</summary>
    public int Level;

    /// <summary>Nothing earns without it (the first rod, the bait machine).</summary>
    public bool Must;

    /// <summary>Bought by watching a video.</summary>
    public bool Video;

    public PadView? Pad;
    public RodSpotView? Spot;
    public PanelRowView? Row;

    /// <summary>Price over worth: how soon it pays for itself, in a rod's earnings. Lower is sooner.</summary>
    public float Payback => Must ? 0f : Price / MathF.Max(Worth, 1e-4f);

    /// <summary>Can it be bought from where the player stands, without walking (a screen button)?</summary>
    public bool OnPanel => Row is not null;

    public override string ToString() => Video ? $"{Name} (video)" : $"{Name} at {Price:0}";
}

/// <summary>
/// What the autopilot measures of its own play, as a player would feel it: how much of its time goes to work that
/// cannot wait (and how much of that to bait), how often rods stand idle for want of bait or of someone to take their
/// catch, and the money coming in. Each is a moving average over about two game minutes.
/// </summary>
internal sealed class AutopilotGauges
{
    public const float Window = 120f;

    /// <summary>Share of the time spent on work that could not wait.</summary>
    public float Busy { get; private set; } = 0.5f;

    /// <summary>Share of the time spent fetching and carrying bait that was needed.</summary>
    public float BaitShare { get; private set; } = 0.25f;

    /// <summary>Share of the rods standing with an empty pail.</summary>
    public float StarveBait { get; private set; } = 0.1f;

    /// <summary>Share of the rods standing full: a tray of three, or an automated rod over a full bucket.</summary>
    public float StarveFish { get; private set; } = 0.1f;

    /// <summary>Money coming in, per game minute.</summary>
    public float Income { get; private set; }

    private float _lastBalance = float.NaN;

    /// <summary>A new ship earns from its first rod again: the income is measured afresh.</summary>
    public void NewShip() => Income = 0f;

    public void Tick(float dt, bool urgent, bool bait, int rods, int emptyPails, int fullRods, float balance)
    {
        if (dt <= 0f) return;
        float a = 1f - MathF.Exp(-dt / Window);
        Busy += ((urgent ? 1f : 0f) - Busy) * a;
        BaitShare += ((urgent && bait ? 1f : 0f) - BaitShare) * a;
        if (rods > 0)
        {
            StarveBait += (emptyPails / (float)rods - StarveBait) * a;
            StarveFish += (fullRods / (float)rods - StarveFish) * a;
        }
        float earned = float.IsNaN(_lastBalance) ? 0f : MathF.Max(0f, balance - _lastBalance);
        _lastBalance = balance;
        Income += (earned / dt * 60f - Income) * a;
    }
}

/// <summary>
/// Weighs every purchase the autopilot knows of and picks what to buy next. Prices are what the player last saw: the
/// tags on the pads, the upgrade panel's rows (seen when it was last open) and each rod's panel (seen when the player
/// last stood on its spot). Everything that belongs to the ship (its pads, its rods' levels up to the top) is bought
/// before the ship's wood; a level or a hire of the deckhand's and the crew's, which stays with every later ship,
/// once it is cheap next to the income (<see cref="CheapMinutes"/>, <see cref="HireMinutes"/>). Of those, the one
/// that pays back soonest comes first. When none is left, the autopilot saves for the next ship. On the last ship,
/// with no ship to save for, everything is bought up to every top level.
/// </summary>
internal sealed class AutopilotShop
{
    /// <summary>
    /// A level or a hire that costs no more than this many minutes of the income is bought whatever it is worth, as a
    /// player buys what is cheap next to what comes in.
    /// </summary>
    public const float CheapMinutes = 0.5f;

    /// <summary>A hand, who takes the bait runs off the deckhand from then on, is hired once they cost this many minutes of it.</summary>
    public const float HireMinutes = 1.5f;

    /// <summary>
    /// The purchase that pays back soonest is saved for only while the balance is this many minutes of the income from
    /// it; dearer, the cheapest purchase comes first, so there is always something to buy soon.
    /// </summary>
    public const float SaveMinutes = 1f;

    /// <summary>A new species raises every rod's income by about a fifth (a dearer fish among the catch).</summary>
    public const float SpeciesShare = 0.2f;

    /// <summary>Shares of the deckhand's busy time that a bigger stack and a faster walk save.</summary>
    public const float CarryingShare = 0.5f, WalkingShare = 0.6f;

    private readonly AutopilotSight _sight;
    private readonly AutopilotGauges _gauges;
    private readonly VideoUse _videos;
    private readonly Dictionary<object, Offer> _known = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RodSpotView, SpotNote> _spots = new();
    private readonly Dictionary<string, RowNote> _rows = new();
    private float _plankPrice = float.NaN;
    private int _rods = 1;
    private bool _lastShip;

    private sealed class SpotNote
    {
        public float? Price;
        public float Seconds = float.NaN;
        public float Step = float.NaN;
        public bool Maxed, Watchable;
    }

    private sealed class RowNote
    {
        public float? Price;
        public int Level = 1;
        public bool Watchable;

        /// <summary>Its money button was grey with the balance over the price: shut for now (no crew to upgrade yet).</summary>
        public bool Shut;
    }

    public AutopilotShop(AutopilotSight sight, AutopilotGauges gauges, VideoUse videos)
    {
        _sight = sight;
        _gauges = gauges;
        _videos = videos;
    }

    public List<Offer> Offers { get; } = new();

    /// <summary>What to buy next; none means saving for the next ship (or nothing left to buy).</summary>
    public Offer? Target { get; private set; }

    /// <summary>Nothing on this ship is worth more than the next ship: save for it.</summary>
    public bool ForShip { get; private set; }

    /// <summary>What the next ship still costs: the wood machine's pad, if it is shut, and the wood the box still wants.</summary>
    public float ShipCost { get; private set; }

    /// <summary>
    /// The cheapest thing on sale for money (planks aside): what a player could buy once the balance covers it; null
    /// when nothing but wood is left.
    /// </summary>
    public float? Cheapest { get; private set; }

    /// <summary>Has the upgrade panel been seen open since the autopilot started?</summary>
    public bool PanelSeen { get; private set; }

    public int Purchases { get; set; }

    /// <summary>Unlock pads are bought (else only levels and hires, for a look at those alone).</summary>
    public bool OpensPads { get; set; } = true;

    /// <summary>Reads the open upgrade panel: every row's price, level and whether its buttons can be pressed.</summary>
    public void Read(UpgradePanelView panel)
    {
        if (!panel.IsOpen) return;
        PanelSeen = true;
        ReadRow(panel.PlayerSpeed);
        ReadRow(panel.PlayerCapacity);
        ReadRow(panel.Hire);
        ReadRow(panel.CrewSpeed);
        ReadRow(panel.CrewCapacity);
    }

    private void ReadRow(PanelRowView? row)
    {
        if (row is null) return;
        if (!_rows.TryGetValue(row.Key, out var note)) _rows[row.Key] = note = new RowNote();
        note.Price = row.PriceShown;
        note.Level = row.LevelShown ?? note.Level;
        note.Watchable = row.CanWatch;
        note.Shut = !row.CanPay && !row.CanWatch && note.Price is float p && _sight.Balance >= p;
    }

    /// <summary>Reads a rod's open panel: the price of its next level and its catch time (and so the step a level takes off).</summary>
    public void Read(RodSpotView spot)
    {
        var note = Note(spot);
        if (spot.ShowsMax)
        {
            note.Maxed = true;
            note.Price = null;
            return;
        }
        if (!spot.IsOpen) return;
        note.Price = spot.PriceShown;
        note.Maxed = note.Price is null;
        note.Watchable = spot.CanWatch;
        if (spot.SecondsShown is float s)
        {
            if (!float.IsNaN(note.Seconds) && s < note.Seconds - 1e-3f) note.Step = note.Seconds - s;
            note.Seconds = s;
        }
    }

    /// <summary>Has the price of this rod's next level been seen (or is it maxed)?</summary>
    public bool Knows(RodSpotView spot) => spot.ShowsMax || (_spots.TryGetValue(spot, out var n) && (n.Price is not null || n.Maxed));

    private SpotNote Note(RodSpotView spot)
    {
        if (!_spots.TryGetValue(spot, out var note)) _spots[spot] = note = new SpotNote();
        return note;
    }

    /// <summary>A new ship: its rods' notes go with the old one.</summary>
    public void NewShip()
    {
        // The last ship's takings say nothing of this one's, which starts again from its first rod.
        _gauges.NewShip();
        _spots.Clear();
        foreach (var key in _known.Keys.Where(k => k is RodSpotView or PadView).ToList()) _known.Remove(key);
    }

    /// <summary>
    /// Weighs everything on offer and sets <see cref="Target"/>, <see cref="ForShip"/> and <see cref="Cheapest"/>.
    /// <paramref name="missing"/> and <paramref name="plank"/> are the wood the box still wants and a plank's price
    /// (NaN while the machine is shut); <paramref name="lastShip"/> has no wood trade.
    /// </summary>
    public void Weigh(int rods, int capacity, int crew, bool lastShip, int missing, float plank, float plankLoad)
    {
        if (!float.IsNaN(plank) && plank > 0f) _plankPrice = plank;
        Offers.Clear();
        int n = _rods = Math.Max(1, rods);
        float woodPad = WeighPads(rods, n);
        WeighRodLevels();
        WeighPanelRows(n, capacity, crew);
        float plankPrice = float.IsNaN(_plankPrice) ? woodPad / 10f : _plankPrice;
        ShipCost = lastShip ? 0f : woodPad + Math.Max(0, missing) * plankPrice;
        _lastShip = lastShip;
        ChooseTarget(n, lastShip);
        // The wood machine's pad is on sale too, though it is bought only for the ship; its planks are not counted.
        if (woodPad > 0f) Cheapest = MathF.Min(Cheapest ?? float.MaxValue, woodPad);
    }

    /// <summary>The pads on offer, each with its worth in rods; returns what the wood machine's pad still asks.</summary>
    private float WeighPads(int rods, int n)
    {
        float woodPad = 0f;
        bool baitOnDeck = false;
        foreach (var machine in _sight.BaitMachines) baitOnDeck |= AutopilotSight.Live(machine);
        foreach (var pad in _sight.Pads)
        {
            if (!pad.IsOffered) continue;
            if (pad.Opens == PadOpens.WoodMachine && !pad.IsReward)
            {
                woodPad += pad.Price;
                continue;
            }
            if ((pad.IsReward && _videos == VideoUse.None) || !OpensPads) continue;
            var o = Known(pad, OfferKind.Pad);
            o.Name = pad.Name;
            o.Pad = pad;
            o.Video = pad.IsReward;
            o.Price = pad.IsReward ? 0f : pad.Price;
            bool firstBait = pad.Opens == PadOpens.BaitMachine && !baitOnDeck;
            o.Must = rods == 0 || firstBait;
            // A second bait machine only shortens the bait runs: about half the walk of the time spent on bait.
            o.Worth = pad.Opens switch
            {
                PadOpens.Species => SpeciesShare * n,
                PadOpens.BaitMachine when !firstBait => 0.5f * _gauges.BaitShare * n,
                _ => 1f,
            };
            if (o.Price > 0f || o.Video) Offers.Add(o);
        }
        return woodPad;
    }

    /// <summary>The rods' next levels whose price a look at their panel showed: worth the share of the catch time they save.</summary>
    private void WeighRodLevels()
    {
        float starve = Math.Clamp(1f - _gauges.StarveBait - _gauges.StarveFish, 0.1f, 1f);
        foreach (var spot in _sight.RodSpots)
        {
            if (!spot.IsOffered || spot.ShowsMax || !_spots.TryGetValue(spot, out var note) || note.Maxed
                || note.Price is not float price)
                continue;
            var o = Known(spot, OfferKind.RodLevel);
            o.Name = spot.Name;
            o.Spot = spot;
            o.Video = _videos == VideoUse.All && note.Watchable;
            o.Price = price;
            float seconds = float.IsNaN(note.Seconds) ? 4f : note.Seconds;
            float step = float.IsNaN(note.Step) ? seconds * 0.1f : note.Step;
            o.Worth = step / MathF.Max(0.1f, seconds - step) * starve;
            Offers.Add(o);
        }
    }

    /// <summary>The upgrade panel's rows as it last read them: the deckhand's levels, a hire, the crew's levels.</summary>
    private void WeighPanelRows(int n, int capacity, int crew)
    {
        float busy = _gauges.Busy;
        float bait = Math.Min(_gauges.BaitShare, 0.6f);
        var panel = _sight.Panel;
        // A bigger stack saves trips: one more on a stack of c saves about a c-th of the carrying.
        if (Row(panel?.PlayerCapacity, OfferKind.PlayerCapacity) is { } stack)
            stack.Worth = CarryingShare * busy * n / Math.Max(1, capacity);
        // Level L walks at about (L + 9) halves of a unit a second; half a unit more saves that share of the walking.
        if (Row(panel?.PlayerSpeed, OfferKind.PlayerSpeed) is { } speed)
            speed.Worth = WalkingShare * busy * n / (speed.Level + 9f);
        // A hand takes the bait runs off the deckhand (who then fetches and sells that much more) and feeds idle rods.
        if (Row(panel?.Hire, OfferKind.Hire) is { } hire)
            hire.Worth = n * (busy * bait / (1f - bait) + _gauges.StarveBait);
        if (crew == 0) return;
        // The crew's levels only help while rods still wait for bait; steps as the deckhand's, from a base of 4.
        if (Row(panel?.CrewCapacity, OfferKind.CrewCapacity) is { } crewStack)
            crewStack.Worth = n * _gauges.StarveBait * CarryingShare / (crewStack.Level + 3f);
        if (Row(panel?.CrewSpeed, OfferKind.CrewSpeed) is { } crewSpeed)
            crewSpeed.Worth = n * _gauges.StarveBait * WalkingShare / (crewSpeed.Level + 7f);
    }

    /// <summary>Of the offers worth buying, the next purchase; none left, it saves for the next ship.</summary>
    private void ChooseTarget(int n, bool lastShip)
    {
        Target = null;
        Cheapest = null;
        Offer? cheapest = null;
        float within = _sight.Balance + SaveMinutes * _gauges.Income;
        foreach (var o in Offers)
        {
            if (!o.Video) Cheapest = MathF.Min(Cheapest ?? float.MaxValue, o.Price);
            if (!Worthwhile(o)) continue;
            if (cheapest is null || o.Price < cheapest.Price) cheapest = o;
            if (!o.Must && !o.Video && o.Price > within) continue;
            if (Target is null || Better(o, Target)) Target = o;
        }
        Target ??= cheapest;
        ForShip = Target is null && !lastShip;
    }

    /// <summary>Everything on offer as last weighed, for a trace: price, worth in rods, payback, and whether it would be bought.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        int n = _rods;
        foreach (var o in Offers)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{o} worth {o.Worth:0.###} payback {o.Payback:0}{(Worthwhile(o) ? "" : " (not worth it)")}");
            if (ReferenceEquals(o, Target)) sb.Append(" <- next");
        }
        return sb.ToString();
    }

    private static bool Better(Offer a, Offer b)
    {
        if (a.Must != b.Must) return a.Must;
        if (a.Video != b.Video) return a.Video;
        return a.Payback < b.Payback;
    }

    /// <summary>
    /// Is it worth buying before the next ship? What belongs to this ship (its stations, its species, its rods' levels
    /// up to the top) always is: a player buys the ship out before sailing on. A level or a hire, which stays for every
    /// later ship, is bought once it is cheap next to the income; on the last ship, everything, up to every top level.
    /// </summary>
    private bool Worthwhile(Offer o)
    {
        if (o.Must || _lastShip || o.Kind is OfferKind.Pad or OfferKind.RodLevel) return true;
        // Weighed at its money price even when a video buys it: a video pays for what would be bought anyway, it
        // does not make a level worth having (videos in the stand-in cost nothing).
        return o.Price <= (o.Kind == OfferKind.Hire ? HireMinutes : CheapMinutes) * _gauges.Income;
    }

    /// <summary>The offer of a panel row as last seen, added to the list; its worth is the caller's to set.</summary>
    private Offer? Row(PanelRowView? row, OfferKind kind)
    {
        if (row is null || !_rows.TryGetValue(row.Key, out var note) || note.Price is not float price || note.Shut) return null;
        bool video = _videos == VideoUse.All && note.Watchable;
        var o = Known(row, kind);
        o.Name = row.Key;
        o.Row = row;
        o.Video = video;
        o.Price = price;
        o.Level = note.Level;
        o.Worth = 0f;
        Offers.Add(o);
        return o;
    }

    private Offer Known(object key, OfferKind kind)
    {
        if (!_known.TryGetValue(key, out var o)) _known[key] = o = new Offer();
        o.Kind = kind;
        o.Must = false;
        o.Video = false;
        o.Pad = null;
        o.Spot = null;
        o.Row = null;
        return o;
    }
}
