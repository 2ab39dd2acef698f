using System.Diagnostics;
using System.Globalization;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;

namespace Deckhand.Balance;

/// <summary>How a run ended: the finale (everything on the last ship bought), stuck, or out of game time.</summary>
public enum RunOutcome { Reached, Stuck, OutOfTime }

/// <summary>
/// One purchase or ship change, as the event log tells it. <see cref="Kind"/> is what was bought: "station",
/// "species", "rod", "deckhand" or "crew" (a level), "hire", or "ship" (the price is then the planks paid for it).
/// </summary>
public sealed record Milestone(double Minute, int Ship, string Kind, string Item, string Source, string Price)
{
    public static readonly string[] Kinds = ["station", "species", "rod", "deckhand", "crew", "hire", "ship"];

    /// <summary>Anything but the ship change, which the planks buy.</summary>
    public bool IsPurchase => Kind != "ship";
}

/// <summary>What one ship took.</summary>
public sealed class ShipStats
{
    public int Level { get; init; }
    public double StartMinute { get; init; }
    public double? EndMinute { get; set; }
    public double BalanceStart { get; init; }
    public double BalanceEnd { get; set; }
    public double Earned { get; set; }
    public double WoodSpent { get; set; }
    public int WoodBought { get; set; }

    /// <summary>Everything that left the balance on this ship: earned minus what the balance gained.</summary>
    public double Spent => Earned - (BalanceEnd - BalanceStart);

    /// <summary>The longest stretch in which nothing on sale but planks was affordable.</summary>
    public double LongestWaitMinutes { get; set; }

    /// <summary>The longest stretch between two purchases other than planks (the arrival and the ship change count as ends).</summary>
    public double LongestGapMinutes { get; set; }
    public double LongestGapFrom { get; set; }

    /// <summary>Planks the ship wants for the next one (none on the last), and the deckhand's stack on arrival.</summary>
    public int Planks { get; init; }
    public int CapacityOnArrival { get; init; }

    /// <summary>Full-stack trips the ship's planks take at the stack the deckhand had on arrival.</summary>
    public int Trips => Planks <= 0 ? 0 : (Planks + Math.Max(1, CapacityOnArrival) - 1) / Math.Max(1, CapacityOnArrival);

    /// <summary>On the last ship: everything was bought (the finale showed).</summary>
    public bool BoughtOut { get; set; }

    /// <summary>With the person-like player: money it paid into pads it was not heading for, and stations that did not answer it.</summary>
    public float? StrayPadMoney { get; set; }
    public int? Unanswered { get; set; }
    public double LongestWaitFrom { get; set; }
    public List<Milestone> Milestones { get; } = new();

    /// <summary>The game minute of the last purchase on this ship, if any.</summary>
    public double? LastPurchaseMinute
    {
        get
        {
            for (int i = Milestones.Count - 1; i >= 0; i--)
                if (Milestones[i].IsPurchase) return Milestones[i].Minute;
            return null;
        }
    }

    /// <summary>To the next ship; the last ship, bought out, to its last purchase; a ship the run stopped on, to now.</summary>
    public double Minutes(double now) => (EndMinute ?? (BoughtOut ? LastPurchaseMinute ?? now : now)) - StartMinute;

    /// <summary>How the ship ended: "next ship", "bought out", or "run ended" (the run stopped on it).</summary>
    public string Ending => EndMinute is not null ? "next ship" : BoughtOut ? "bought out" : "run ended";

    /// <summary>Finds the longest stretch between two purchases (or the arrival, or the ship change), to now if still open.</summary>
    public void MeasureGaps(double now)
    {
        double from = StartMinute;
        LongestGapMinutes = 0;
        LongestGapFrom = StartMinute;
        void Stretch(double to)
        {
            if (to - from > LongestGapMinutes) (LongestGapMinutes, LongestGapFrom) = (to - from, from);
            from = to;
        }
        foreach (var m in Milestones)
            if (m.IsPurchase) Stretch(m.Minute);
        if (EndMinute is { } end) Stretch(end);
        else if (!BoughtOut) Stretch(now);
    }
}

public sealed record BalanceSample(double Minute, double Balance, int Ship, bool Affordable);

public sealed record RunResult(
    RunOutcome Outcome,
    string Reason,
    IReadOnlyList<ShipStats> Ships,
    IReadOnlyList<BalanceSample> Samples,
    double GameMinutes,
    TimeSpan Real,
    int Seed,
    int StuckCount,
    int GiveUps,
    IReadOnlyList<string> Errors)
{
    public double SpeedUp => Real.TotalSeconds > 0 ? GameMinutes * 60.0 / Real.TotalSeconds : 0;
    public int ShipReached => Ships.Count == 0 ? 1 : Ships[^1].Level;

    /// <summary>Game minutes from the start to the last purchase of the last ship (or to where the run stopped).</summary>
    public double WholeGameMinutes => Ships.Count == 0 ? GameMinutes : Ships[^1].StartMinute + Ships[^1].Minutes(GameMinutes);

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{Where}; game time {BalanceRun.Clock(GameMinutes)}, real time {Real.TotalSeconds:0.0} s, {SpeedUp:0}× real time");

    private string Where => Outcome == RunOutcome.Reached
        ? string.Create(CultureInfo.InvariantCulture,
            $"the last ship (ship {ShipReached}) bought out at {BalanceRun.Clock(WholeGameMinutes)} (the finale)")
        : string.Create(CultureInfo.InvariantCulture, $"ENDED EARLY on ship {ShipReached} of {BuiltInData.ShipCount}: {Reason}");
}

/// <summary>
/// Plays a fresh game (in-memory store) with the autopilot as fast as the machine allows, at a fixed 1/60 s frame, and
/// keeps what the game's analytics events and balance tell: purchases, ship changes, money in and out, the balance
/// over time and the stretches with nothing affordable to buy.
/// </summary>
public sealed class BalanceRun
{
    public const float FrameTime = 1f / 60f;
    public const int FramesPerMinute = 3600;

    private readonly BalanceOptions _options;
    private readonly List<ShipStats> _ships = new();
    private readonly List<BalanceSample> _samples = new();
    private readonly List<string> _errors = new();
    private int _lastLogFrame = -1;
    private long _frames;
    private double _lastMilestone;
    private double? _waitFrom;
    private readonly StreamWriter? _trace;
    private string? _lastDoing, _lastSaving;
    private int _lastMissed, _lastGiveUps;

    /// <param name="trace">Where every change of the autopilot's chore is written, if anywhere; the run closes it.</param>
    public BalanceRun(BalanceOptions options, StreamWriter? trace = null)
    {
        _options = options;
        Host = new HeadlessHost(options.Seed);
        // Nothing draws this run: what only poses the scene for the eye can rest.
        Host.World.Drawn = false;
        // The window's size, so the person-like player sees the screen a player would.
        Host.SetScreen(1280, 720);
        // The events go to events.jsonl in the report folder, as a window run's go to its data folder.
        Sdk = GameSetup.Configure(Host.World, new GameOptions
        {
            Seed = options.Seed,
            Ads = new AdSettings { Fill = options.Ads },
            DataDir = options.OutDir,
        });
        // The run reads each event as it comes; the in-memory copies (of the events and of the ad calls) only need to
        // be short.
        Sdk.Events.Capacity = 1000;
        Sdk.Ads.Capacity = 100;
        Sdk.Events.Recorded += OnEvent;
        if (options.Player == PlayerKind.Person)
        {
            Person = new PersonPlayer(Host.World, new PersonOptions { Seed = options.Seed });
            Player = Person;
        }
        else
        {
            Autopilot = new Autopilot(Host.World, new AutopilotOptions { Videos = options.Videos });
            Player = Autopilot;
        }
        Host.World.Input.Source = Player;
        _trace = trace;
    }

    /// <summary>Closes the trace, if one was asked for.</summary>
    public void CloseTrace() => _trace?.Dispose();

    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    /// <summary>Who plays; the autopilot or the person-like player below.</summary>
    public IPlayer Player { get; }
    public Autopilot? Autopilot { get; }
    public PersonPlayer? Person { get; }
    public World World => Host.World;
    public long Frames => _frames;
    public double Minute => _frames / (double)FramesPerMinute;
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>The game minute of the last purchase or ship change.</summary>
    public double LastMilestoneMinute => _lastMilestone;

    public static string Clock(double minutes)
    {
        var t = TimeSpan.FromMinutes(minutes);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}");
    }

    private ShipStats? Current => _ships.Count == 0 ? null : _ships[^1];

    /// <summary>One frame of play; every game second the balance is sampled and the log read for errors.</summary>
    public void Step()
    {
        Host.Step();
        _frames++;
        if (_trace is not null && Player.Doing is var doing && doing != _lastDoing)
        {
            var sight = Player.Sight;
            string goal = Autopilot?.Saving is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s.Name} at {s.Price:0}") : "nothing";
            _trace.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Clock(Minute)} ship {sight.ShipLevel} money {sight.Balance:0} load {sight.Carried} {doing} (for {goal})"));
            _lastDoing = doing;
            if (Autopilot is not null && Autopilot.Saving?.Name != _lastSaving)
            {
                _lastSaving = Autopilot.Saving?.Name;
                _trace.WriteLine("  offers: " + Autopilot.Offers);
            }
        }
        if (_trace is not null && Person is { Unanswered: var missed } && missed != _lastMissed)
        {
            _lastMissed = missed;
            _trace.WriteLine($"  unanswered: {Person.LastUnanswered}");
        }
        if (_trace is not null && Player.GiveUps is var given && given != _lastGiveUps)
        {
            _lastGiveUps = given;
            var at = Player.Sight.Player?.transform.position;
            _trace.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  given up: {Person?.LastGiveUp ?? _lastDoing} (standing at {at?.X:0.00}, {at?.Z:0.00})"));
        }
        if (_frames % 60 == 0) Sample();
        if (_frames % FramesPerMinute == 0) ForgetRecordings();
    }

    /// <summary>
    /// The headless stand-ins remember every sound, vibration, event, ad call and log line for tests to read (up to
    /// tens of thousands); a run of hours needs none of them once read (the events as they come, the log's errors
    /// every game second), and the soak should weigh the game, not them.
    /// </summary>
    private void ForgetRecordings()
    {
        (World.Audio as RecordingAudioOutput)?.Clear();
        Sdk.Haptics.Clear();
        Sdk.Events.Clear();
        World.Log.Clear();
    }

    /// <summary>The finale has shown: everything on the last ship is bought.</summary>
    public bool Won => _finaleMinute is not null;

    private double? _finaleMinute;

    /// <summary>Has the run reached the last ship?</summary>
    public bool OnLastShip => Current is { } ship && ship.Level >= BuiltInData.ShipCount;

    /// <summary>
    /// Plays until the finale (everything on the last ship bought), or, with <paramref name="toLastShip"/>, until the
    /// last ship is reached (where the soak takes over); or until it is stuck or out of game time.
    /// </summary>
    public RunResult Play(bool toLastShip = false)
    {
        var watch = Stopwatch.StartNew();
        var progress = new ProgressBar(_options.Quiet);
        long limit = (long)(_options.MaxHours * 60 * FramesPerMinute);
        RunOutcome outcome;
        string reason = "";
        while (true)
        {
            Step();
            if (_frames % 600 == 0) progress.Show(this, watch.Elapsed);
            if (Won || (toLastShip && OnLastShip))
            {
                outcome = RunOutcome.Reached;
                break;
            }
            if (Minute - _lastMilestone >= _options.StallMinutes)
            {
                outcome = RunOutcome.Stuck;
                reason = WhyStuck();
                break;
            }
            if (_frames >= limit)
            {
                outcome = RunOutcome.OutOfTime;
                reason = string.Create(CultureInfo.InvariantCulture, $"gave up after {_options.MaxHours:0.##} game hours (--max-hours)");
                break;
            }
        }
        watch.Stop();
        progress.Done();
        Sample();
        return Result(outcome, reason, watch.Elapsed);
    }

    public RunResult Result(RunOutcome outcome, string reason, TimeSpan real) =>
        new(outcome, reason, Closed(), _samples, Minute, real, _options.Seed, Player.StuckCount, Player.GiveUps, _errors);

    /// <summary>The ships, the last one's person counts brought up to now and every ship's stretches measured.</summary>
    private List<ShipStats> Closed()
    {
        if (Current is { } last) Tally(last);
        foreach (var ship in _ships) ship.MeasureGaps(Minute);
        return _ships;
    }

    private float _strayBefore;
    private int _unansweredBefore;

    /// <summary>What the person-like player suffered on a ship, since the ship before.</summary>
    private void Tally(ShipStats ship)
    {
        if (Person is null) return;
        ship.StrayPadMoney = Person.StrayPadMoney - _strayBefore;
        ship.Unanswered = Person.Unanswered - _unansweredBefore;
    }

    /// <summary>Why nothing moved for so long, from what the autopilot sees.</summary>
    private string WhyStuck()
    {
        var sight = Player.Sight;
        string since = string.Create(CultureInfo.InvariantCulture,
            $"no purchase and no new ship for {_options.StallMinutes:0} game minutes");
        if (Autopilot?.Saving is { } goal)
            return string.Create(CultureInfo.InvariantCulture,
                $"{since}; saving for {goal.Name} at {goal.Price:0}, balance {sight.Balance:0}; it is busy with: {Autopilot.Doing}");
        if (Person is not null)
            return string.Create(CultureInfo.InvariantCulture, $"{since}; balance {sight.Balance:0}; it is busy with: {Person.Doing}");
        return string.Create(CultureInfo.InvariantCulture,
            $"{since}; nothing on this ship is offered to buy (no unlock pad, upgrade, crew hire, or wood machine and upgrade box "
            + $"to reach the next ship); balance {sight.Balance:0}");
    }

    private void Sample()
    {
        var sight = Player.Sight;
        float balance = sight.Balance;
        var ship = Current;
        // Nothing on sale but planks counts as nothing affordable: one plank is not something to buy.
        bool affordable = Player.CheapestOffer is float price && balance >= price;
        // Before the first ship the counter is not up yet; after the finale there is nothing left to wait for (and the
        // soak's hours after it would only grow the run's own memory).
        if (ship is not null && !Won)
        {
            ship.BalanceEnd = balance;
            _samples.Add(new BalanceSample(Minute, balance, ship.Level, affordable));
            if (affordable) _waitFrom = null;
            else
            {
                _waitFrom ??= Minute;
                double wait = Minute - _waitFrom.Value;
                if (wait > ship.LongestWaitMinutes)
                {
                    ship.LongestWaitMinutes = wait;
                    ship.LongestWaitFrom = _waitFrom.Value;
                }
            }
        }
        // The log keeps its newest lines only (it drops the older half when full): read the lines of the frames since
        // the last look, from the end back.
        var lines = World.Log.Lines;
        int first = lines.Count;
        while (first > 0 && lines[first - 1].Frame > _lastLogFrame) first--;
        for (int i = first; i < lines.Count; i++)
            if (lines[i].Level == LogLevel.Error && _errors.Count < 100) _errors.Add($"[{Clock(Minute)}] {lines[i].Text}");
        _lastLogFrame = World.FrameCount;
    }

    private void OnEvent(AnalyticsRecord r)
    {
        if (r.Kind != EventKind.Custom) return;
        double minute = Minute;
        switch (r.Name)
        {
            case "level_started":
            {
                int level = r.Level ?? 1;
                if (Current is { } last && last.Level == level) return;
                if (Current is { } previous)
                {
                    previous.EndMinute ??= minute;
                    Tally(previous);
                    _strayBefore = Person?.StrayPadMoney ?? 0f;
                    _unansweredBefore = Person?.Unanswered ?? 0;
                }
                float balance = Player.Sight.Balance;
                _ships.Add(new ShipStats
                {
                    Level = level, StartMinute = minute, BalanceStart = balance, BalanceEnd = balance, Planks = PlanksOf(level),
                    CapacityOnArrival = Player.Sight.Capacity,
                });
                _waitFrom = null;
                break;
            }
            case "game_completed":
                _finaleMinute ??= minute;
                if (Current is { } won) won.BoughtOut = true;
                break;
            case "level_completed":
                if (Current is { } done) done.EndMinute = minute;
                break;
            case "area_unlocked":
            {
                // The event carries the new ship's wood; what was paid for it is the old ship's.
                int paid = _ships.Count >= 2 ? _ships[^2].Planks : 0;
                Milestone(minute, "ship", Text(r, "area_name"), Text(r, "source"), paid.ToString(CultureInfo.InvariantCulture),
                    previousShip: true);
                break;
            }
            case "item_unlocked":
            {
                string item = Text(r, "item_name");
                string kind = item.StartsWith("Crew ", StringComparison.Ordinal) ? "hire" : IsSpecies(item) ? "species" : "station";
                Milestone(minute, kind, item, Text(r, "source"), Text(r, "balance"));
                break;
            }
            case "upgrade_used":
            {
                string item = Text(r, "item_name");
                string kind = item switch
                {
                    "player" => "deckhand",
                    "crews" => "crew",
                    _ => "rod",
                };
                Milestone(minute, kind, $"{item} {Text(r, "upgrade_name")} → {Text(r, "level")}", Text(r, "source"), Text(r, "balance"));
                break;
            }
            case "cash_earned":
                if (Current is { } earning) earning.Earned += Number(r, "value");
                break;
            case "cash_spend":
                if (Current is { } spending)
                {
                    spending.WoodSpent += Number(r, "value");
                    spending.WoodBought++;
                }
                break;
        }
    }

    /// <summary>Purchases so far (ship changes aside).</summary>
    public int Purchases { get; private set; }

    private void Milestone(double minute, string kind, string item, string source, string price, bool previousShip = false)
    {
        _lastMilestone = minute;
        if (kind != "ship")
        {
            Purchases++;
            // A purchase shows something was affordable, though the balance was spent again before the next sample saw it.
            _waitFrom = null;
        }
        // The ship change is the last thing the old ship saw; it is reported after the new one started.
        var ship = previousShip && _ships.Count >= 2 ? _ships[^2] : Current;
        ship?.Milestones.Add(new Milestone(minute, ship.Level, kind, item, source, price));
    }

    /// <summary>A species' pad is named after the species ("Ship1 Glowfish Unlock"; "Ship1 Bait Machine Unlock" is a station).</summary>
    private static bool IsSpecies(string area)
    {
        foreach (var fish in BuiltInData.FishNames)
            if (area.EndsWith($" {fish} Unlock", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The planks a ship wants for the next one, as the game's ship records hold them (none on the last).</summary>
    private int PlanksOf(int level)
    {
        if (level >= BuiltInData.ShipCount) return 0;
        var ships = Player.Sight.ShipController?.ShipDataSource?.shipDataWrapper.shipDataList;
        if (ships is null) return 0;
        foreach (var s in ships)
            if (s is not null && s.level == level) return s.initialCost;
        return 0;
    }

    private static string Text(AnalyticsRecord r, string name) => Convert.ToString(r[name], CultureInfo.InvariantCulture) ?? "";

    private static double Number(AnalyticsRecord r, string name) =>
        r[name] is { } v ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : 0;
}

/// <summary>One line on the terminal, redrawn in place; a plain line every ten game minutes when the output is a file.</summary>
internal sealed class ProgressBar
{
    private readonly bool _quiet;
    private readonly bool _inPlace = !Console.IsErrorRedirected;
    private double _lastLine = double.NegativeInfinity;

    public ProgressBar(bool quiet) => _quiet = quiet;

    public void Show(BalanceRun run, TimeSpan real)
    {
        if (_quiet) return;
        double minute = run.Minute;
        if (!_inPlace && minute - _lastLine < 10) return;
        _lastLine = minute;
        var sight = run.Player.Sight;
        int ship = sight.ShipLevel;
        const int width = 24;
        int filled = Math.Clamp((int)Math.Round((ship - 1) / (double)(BuiltInData.ShipCount - 1) * width), 0, width);
        double speed = real.TotalSeconds > 0 ? minute * 60 / real.TotalSeconds : 0;
        string doing = run.Player.Doing;
        if (doing.Length > 34) doing = doing[..34];
        string line = string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', width - filled)}] ship {ship}/{BuiltInData.ShipCount}  "
            + $"{BalanceRun.Clock(minute)} game  {speed,6:0}×  money {sight.Balance,8:0}  {doing}");
        if (_inPlace) Console.Error.Write("\r" + line.PadRight(118)[..118]);
        else Console.Error.WriteLine(line);
    }

    public void Done()
    {
        if (!_quiet && _inPlace) Console.Error.WriteLine();
    }
}
