using System.Diagnostics;
using System.Globalization;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;

namespace Deckhand.Balance;

public enum RunOutcome { Reached, Stuck, OutOfTime }

/// <summary>One purchase or ship change, as the event log tells it.</summary>
public sealed record Milestone(double Minute, int Ship, string Kind, string Item, string Source, string Price);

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

    public double LongestWaitMinutes { get; set; }

    /// <summary>With the person-like player: money it paid into pads it was not heading for, and stations that did not answer it.</summary>
    public float? StrayPadMoney { get; set; }
    public int? Unanswered { get; set; }
    public double LongestWaitFrom { get; set; }
    public List<Milestone> Milestones { get; } = new();
    public double Minutes(double now) => (EndMinute ?? now) - StartMinute;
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

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{Where}; game time {BalanceRun.Clock(GameMinutes)}, real time {Real.TotalSeconds:0.0} s, {SpeedUp:0}× real time");

    private string Where => Outcome == RunOutcome.Reached
        ? string.Create(CultureInfo.InvariantCulture, $"last ship (ship {ShipReached}) reached")
        : string.Create(CultureInfo.InvariantCulture, $"stopped on ship {ShipReached} of {BuiltInData.ShipCount}: {Reason}");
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
        // The run reads each event as it comes; the in-memory copy only needs to be short.
        Sdk.Events.Capacity = 1000;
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
        if (_trace is not null && Person is { GiveUps: var given } && given != _lastGiveUps)
        {
            _lastGiveUps = given;
            _trace.WriteLine($"  given up: {Person.LastGiveUp}");
        }
        if (_frames % 60 == 0) Sample();
        if (_frames % FramesPerMinute == 0) ForgetRecordings();
    }

    /// <summary>
    /// The headless stand-ins remember every sound and vibration for tests to read (up to tens of thousands); a run
    /// of hours needs none of them, and the soak should weigh the game, not them.
    /// </summary>
    private void ForgetRecordings()
    {
        (World.Audio as RecordingAudioOutput)?.Clear();
        Sdk.Haptics.Clear();
    }

    /// <summary>
    /// Keep the balance samples (the soak turns them off: they are the run's own memory, which grows by design, and
    /// would hide what the game holds).
    /// </summary>
    public bool Sampling { get; set; } = true;

    public RunResult Play()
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
            if (Current is { } ship && ship.Level >= BuiltInData.ShipCount)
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

    /// <summary>The ships, the last one's person counts brought up to now.</summary>
    private List<ShipStats> Closed()
    {
        if (Current is { } last) Tally(last);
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
        bool affordable = Player.CheapestOffer is float price && balance >= price;
        // Before the first ship the counter is not up yet.
        if (ship is not null && Sampling)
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
                _ships.Add(new ShipStats { Level = level, StartMinute = minute, BalanceStart = balance, BalanceEnd = balance });
                _waitFrom = null;
                break;
            }
            case "level_completed":
                if (Current is { } done) done.EndMinute = minute;
                break;
            case "area_unlocked":
                Milestone(minute, "ship", Text(r, "area_name"), Text(r, "source"), Text(r, "balance"), previousShip: true);
                break;
            case "item_unlocked":
            {
                string item = Text(r, "item_name");
                string kind = item.StartsWith("Crew ", StringComparison.Ordinal) ? "hire" : "unlock";
                Milestone(minute, kind, item, Text(r, "source"), Text(r, "balance"));
                break;
            }
            case "upgrade_used":
                Milestone(minute, "upgrade", $"{Text(r, "item_name")} {Text(r, "upgrade_name")} → {Text(r, "level")}", Text(r, "source"),
                    Text(r, "balance"));
                break;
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

    private void Milestone(double minute, string kind, string item, string source, string price, bool previousShip = false)
    {
        _lastMilestone = minute;
        // The ship change is the last thing the old ship saw; it is reported after the new one started.
        var ship = previousShip && _ships.Count >= 2 ? _ships[^2] : Current;
        ship?.Milestones.Add(new Milestone(minute, ship.Level, kind, item, source, price));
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
