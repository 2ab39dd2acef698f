/*
 * Runs one headless balance game from the command line and turns its outcome into a process exit
 * status. Parse turns the arguments into an immutable BalanceOptions, and Run then checks the
 * output paths, plays a BalanceRun, may hand that same run to a Soak, and has Report write the
 * files. The order matters: the soak continues from the state the first phase left behind, and the
 * trace is closed only after both have played. Later stages can change the exit code chosen from
 * the outcome, so the status reflects the run, the soak and the writing of the report.
 */
using System.Globalization;
using Deckhand.Balance;
using Deckhand.Game;
using Deckhand.Players;
using Deckhand.Sdk;

// The balance run: the autopilot plays a fresh game headless to the last ship and writes what it took.
return BalanceProgram.Run(args);

namespace Deckhand.Balance
{
    /// <summary>What the command line asked for.</summary>
    public sealed record BalanceOptions
    {
        /// <summary>
        /// The defaults in this record are repeated by hand in the usage text, so change both
        /// together.
        /// </summary>
        public int Seed { get; init; } = 1;
        public string OutDir { get; init; } = "report";
        /// <summary>
        /// Counted in game hours, not real time; Parse lets through only values above 0 and up to
        /// 1000.
        /// </summary>
        public double MaxHours { get; init; } = 12;
        public AdFill Ads { get; init; } = AdFill.Instant;

        /// <summary>When the autopilot watches a video instead of paying.</summary>
        public VideoUse Videos { get; init; } = VideoUse.Offers;

        /// <summary>Game minutes without a purchase or a new ship after which the run counts as stuck.</summary>
        public double StallMinutes { get; init; } = 30;

        /// <summary>Soak: from the last ship's arrival, play this many game hours of the late game.</summary>
        public double? SoakHours { get; init; }

        /// <summary>
        /// Also silences the line the soak prints to standard error after each sample.
        /// </summary>
        public bool Quiet { get; init; }

        /// <summary>A file to write every change of the autopilot's chore into (game time, ship, balance, load, chore).</summary>
        public string? TracePath { get; init; }

        /// <summary>Who plays: the autopilot, or the person-like player.</summary>
        public PlayerKind Player { get; init; } = PlayerKind.Autopilot;
    }

    /// <summary>
    /// Person cannot be combined with a soak, which drives the run's autopilot directly; Parse
    /// rejects the pair.
    /// </summary>
    public enum PlayerKind { Autopilot, Person }

    public static class BalanceProgram
    {
        /// <summary>
        /// Exit statuses that calling scripts can test. They are listed again in the usage text,
        /// and Reached also serves as the status of a plain --help.
        /// </summary>
        public const int Reached = 0, BadArguments = 2, Stuck = 3, OutOfTime = 4, SoakFailed = 5, CannotWrite = 6;

        public const string Usage =
            """
            usage: dotnet run -c Release --project tools/Balance -- [options]

              --seed N          seed of the game's random source (default 1)
              --out DIR         where the report goes (default report/)
              --max-hours H     give up after H game hours (default 12)
              --stall-minutes M count the run as stuck after M game minutes with no purchase and no new ship (default 30)
              --ads FILL        instant (default), always, none or flaky
              --videos USE      when the autopilot watches a video instead of paying: offers (default: only reward
                    pads and the reward ship, which have no price), all (also the panels' free buttons), none
              --soak [H]        from the last ship's arrival, play H game hours of the late game (default 2): buy it
                    out, take the reward boats, fish on after the finale; weigh the memory every 10 game minutes
              --player WHO      who plays: autopilot (default) or person (plays as a new person does: follows the
                    screen, stops anywhere on what it walks to, reacts late, pauses; ships.csv then counts
                    the money it paid into pads by accident and the stations that did not answer it)
              --trace FILE      write every change of the player's chore into FILE
              --quiet           no progress bar
              --help            show this text

            exit status: 0 the last ship bought out (and the soak passed), 2 bad arguments (or a report folder or trace
            file that cannot be written), 3 stuck, 4 out of game time, 5 the soak found an error line or something that
            kept growing, 6 the report could not be written at the end
            """;

        /// <summary>
        /// Plays the whole program and returns the exit status. Only the expected file errors are
        /// caught, once when the paths are opened and once when the report is written; any other
        /// exception goes up to the caller.
        /// </summary>
        public static int Run(string[] args)
        {
            var options = Parse(args, out string? error);
            // Null options mean one of two things, told apart by the error: no error means help
            // was asked for, which goes to standard output with status 0; an error goes to
            // standard error with status 2.
            if (options is null)
            {
                if (error is null)
                {
                    Console.WriteLine(Usage);
                    return Reached;
                }
                Console.Error.WriteLine($"balance: {error}");
                Console.Error.WriteLine(Usage);
                return BadArguments;
            }
            // The report folder and the trace are made before the run, so a path that cannot be written costs no run.
            StreamWriter? trace;
            try
            {
                // Does nothing when the folder already exists, so a report folder can be used
                // again.
                Directory.CreateDirectory(options.OutDir);
                // An existing trace file is overwritten. Without automatic flushing, lines may sit
                // in the writer's buffer, so the trace is complete only once it has been closed at
                // the end of the run.
                trace = options.TracePath is { } path ? new StreamWriter(path) { AutoFlush = false } : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"balance: cannot write there: {e.Message}");
                return BadArguments;
            }
            var run = new BalanceRun(options, trace);
            // The soak is the late game: it takes over on the last ship's arrival and buys it out as it plays on.
            var result = run.Play(toLastShip: options.SoakHours is not null);
            SoakResult? soak = null;
            // A run that got stuck or ran out of time never reaches the soak. Its soak result
            // stays null, and so no soak table or summary is written for it.
            if (options.SoakHours is double hours && result.Outcome == RunOutcome.Reached)
            {
                soak = new Soak(run, hours, options.Quiet).Run();
                // The soak played on with the same run, so the earlier result is out of date and
                // is built again with both real times added. If the last ship was still not bought
                // out, the outcome turns from Reached to OutOfTime.
                var real = result.Real + soak.Real;
                result = run.Won
                    ? run.Result(RunOutcome.Reached, "", real)
                    : run.Result(RunOutcome.OutOfTime, string.Create(CultureInfo.InvariantCulture,
                        $"the soak's {hours:0.##} game hours ended before the last ship was bought out"), real);
            }
            // Any outcome other than Reached and Stuck counts as out of time, including one added
            // to the enum later.
            int code = result.Outcome switch
            {
                RunOutcome.Reached => Reached,
                RunOutcome.Stuck => Stuck,
                _ => OutOfTime,
            };
            // A failed soak overrides the outcome's code: a soak that ended before the ship was
            // bought out and also logged an error line gives 5, not 4.
            if (soak is not null && !soak.Passed) code = SoakFailed;
            run.CloseTrace();
            try
            {
                Report.Write(options, result, soak);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"balance: the report could not be written: {e.Message}");
                // The write failure only replaces a success. A stuck run whose report also fails
                // still returns 3, because that says more about the game.
                code = code == Reached ? CannotWrite : code;
            }
            Console.WriteLine(result.Summary);
            if (soak is not null) Console.WriteLine(soak.Summary);
            Console.WriteLine($"report: {Path.GetFullPath(options.OutDir)}");
            return code;
        }

        /// <summary>
        /// Reads the arguments from left to right. It returns null with an error for bad input and
        /// null without one for help. Help ends the reading at once, so a mistake before it is
        /// reported but one after it is not. When an option is repeated, the last one wins.
        /// </summary>
        public static BalanceOptions? Parse(IReadOnlyList<string> args, out string? error)
        {
            error = null;
            var o = new BalanceOptions();
            for (int i = 0; i < args.Count; i++)
            {
                // Takes the next argument and moves the loop's index past it, so call it at most
                // once per option. It leaves a word starting with two dashes alone: "--out
                // --quiet" is a missing folder, not a folder named "--quiet". A single dash
                // passes, which lets "--seed -5" work.
                string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                switch (args[i])
                {
                    case "--help" or "-h":
                        return null;
                    case "--quiet":
                        o = o with { Quiet = true };
                        break;
                    case "--trace":
                        if (Value() is not { Length: > 0 } trace) return Fail(out error, "--trace needs a file");
                        o = o with { TracePath = trace };
                        break;
                    case "--seed":
                        // A missing value arrives as null, which TryParse refuses just like text,
                        // a fraction or a number too large for an int.
                        if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                            return Fail(out error, "--seed needs a whole number");
                        o = o with { Seed = seed };
                        break;
                    case "--out":
                        if (Value() is not { Length: > 0 } dir) return Fail(out error, "--out needs a folder");
                        o = o with { OutDir = dir };
                        break;
                    case "--max-hours":
                        // Written as !(h > 0) rather than h <= 0 so that NaN, for which every such
                        // comparison is false, is refused too; infinity falls to the upper limit.
                        // The invariant culture makes "1.5" mean the same on any machine.
                        if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double h) || !(h > 0)
                            || h > 1000)
                            return Fail(out error, "--max-hours needs a number of hours above 0 (at most 1000)");
                        o = o with { MaxHours = h };
                        break;
                    case "--stall-minutes":
                        if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) || !(m > 0)
                            || m > 100_000)
                            return Fail(out error, "--stall-minutes needs a number of minutes above 0");
                        o = o with { StallMinutes = m };
                        break;
                    case "--ads":
                        // A missing word and an unknown one both come back as null and share the
                        // message. The match is exact, so "Instant" is refused.
                        if (OneOf(Value(), ("instant", AdFill.Instant), ("always", AdFill.Always), ("none", AdFill.None),
                                ("flaky", AdFill.Flaky)) is not { } fill)
                            return Fail(out error, "--ads needs one of instant, always, none, flaky");
                        o = o with { Ads = fill };
                        break;
                    case "--videos":
                        if (OneOf(Value(), ("offers", VideoUse.Offers), ("all", VideoUse.All), ("none", VideoUse.None)) is not { } use)
                            return Fail(out error, "--videos needs one of offers, all, none");
                        o = o with { Videos = use };
                        break;
                    case "--player":
                        if (OneOf(Value(), ("autopilot", PlayerKind.Autopilot), ("person", PlayerKind.Person)) is not { } who)
                            return Fail(out error, "--player needs autopilot or person");
                        o = o with { Player = who };
                        break;
                    case "--soak":
                        // The number is optional, so this looks ahead itself instead of treating a
                        // missing value as an error: "--soak --quiet" gives 2 hours, "--soak 0.5"
                        // gives half an hour, and "--soak x" fails.
                        double soak = 2;
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out soak) || !(soak > 0)
                                || soak > 1000)
                                return Fail(out error, "--soak takes a number of game hours above 0");
                        }
                        o = o with { SoakHours = soak };
                        break;
                    default:
                        return Fail(out error, $"unknown option '{args[i]}'");
                }
            }
            // Checked after the loop so the two options may come in either order.
            if (o.Player == PlayerKind.Person && o.SoakHours is not null) return Fail(out error, "--soak plays with the autopilot only");
            return o;
        }

        /// <summary>The choice a word names, or null for any other word.</summary>
        private static T? OneOf<T>(string? word, params (string Word, T Choice)[] choices) where T : struct, Enum
        {
            // The struct constraint makes the result a real nullable, so "no match" stays distinct
            // from a choice whose enum value is zero.
            foreach (var (w, choice) in choices)
                if (w == word) return choice;
            return null;
        }

        /// <summary>
        /// Sets the error and returns null in one expression, so each bad option in Parse can leave
        /// with a single return.
        /// </summary>
        private static BalanceOptions? Fail(out string? error, string message)
        {
            error = message;
            return null;
        }
    }
}
