/*
 * Turns a finished run into a folder of CSV tables, plots and one Markdown page. Write is the way
 * in: it calls the table builders, which only turn results into text, and saves what they return,
 * while Plots draws straight to the paths it is given. The Markdown page links to the plots by
 * bare file name, so they must stay in the same folder. Numbers are formatted with the invariant
 * culture throughout, whatever the machine's settings.
 */
using System.Globalization;
using System.Text;
using Deckhand.Game.Content;

namespace Deckhand.Balance;

/// <summary>Writes the run's tables (CSV and Markdown), its plots and its summary into the report folder.</summary>
public static class Report
{
    /// <summary>
    /// Column names and file names here are what any script reading the reports depends on.
    /// </summary>
    public const string MilestonesCsv = "milestones.csv", ShipsCsv = "ships.csv", Markdown = "report.md";
    public const string BalancePlot = "balance.png", ShipsPlot = "minutes-per-ship.png", SoakCsv = "soak.csv";

    /// <summary>
    /// A culture with a decimal comma would write 2,50 and split one CSV value into two columns.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Replaces files of the same names, and writes the soak table only when a soak was played.
    /// Input and output errors are not caught here; the caller turns them into an exit status.
    /// </summary>
    public static void Write(BalanceOptions options, RunResult run, SoakResult? soak)
    {
        Directory.CreateDirectory(options.OutDir);
        // This local function hides System.IO.Path inside the method, which is why its body spells
        // out the full name.
        string Path(string name) => System.IO.Path.Combine(options.OutDir, name);
        File.WriteAllText(Path(MilestonesCsv), MilestoneTable(run));
        File.WriteAllText(Path(ShipsCsv), ShipTable(run));
        Plots.Balance(run, Path(BalancePlot));
        Plots.MinutesPerShip(run, Path(ShipsPlot));
        if (soak is not null) File.WriteAllText(Path(SoakCsv), soak.Csv());
        File.WriteAllText(Path(Markdown), MarkdownReport(options, run, soak));
    }

    /// <summary>A stretch and where it began; none at all shows a dash.</summary>
    private static string Stretch(double minutes, double from) => minutes > 0
        ? string.Create(Inv, $"{minutes:0.0} min (from {BalanceRun.Clock(from)})")
        : "—";

    /// <summary>
    /// The average paid per plank, not a list price: 300 spent on 60 planks gives 5. A ship with
    /// none bought gives 0 instead of dividing by zero.
    /// </summary>
    private static double PlankPrice(ShipStats s) => s.WoodBought > 0 ? s.WoodSpent / s.WoodBought : 0;

    /// <summary>
    /// Quotes a field only when a comma or a quote would break the row, and doubles the quotes
    /// inside it: the text a "b", c becomes "a ""b"", c".
    /// </summary>
    private static string Csv(string s) => s.Contains(',') || s.Contains('"') ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;

    /// <summary>
    /// One row a milestone, grouped by ship in the run's order. The minute on the ship is the game
    /// minute less the ship's start: 45.00 on a ship begun at 42.50 gives 2.50. Item, source and
    /// price are text that may hold commas, so they go through Csv.
    /// </summary>
    public static string MilestoneTable(RunResult run)
    {
        var sb = new StringBuilder("ship,game_minute,minute_on_ship,kind,item,source,price\n");
        foreach (var ship in run.Ships)
            foreach (var m in ship.Milestones)
                sb.Append(Inv, $"{ship.Level},{m.Minute:0.00},{m.Minute - ship.StartMinute:0.00},{m.Kind},")
                    .Append(Inv, $"{Csv(m.Item)},{Csv(m.Source)},{Csv(m.Price)}\n");
        return sb.ToString();
    }

    /// <summary>
    /// One row a ship. <c>minutes</c> runs to the next ship, on the last ship to its last purchase; <c>ended</c> says
    /// which ("next ship", "bought out", or "run ended" where the run stopped early); <c>wood_trips</c> is the ship's
    /// planks in full stacks of the deckhand's capacity on arrival.
    /// </summary>
    public static string ShipTable(RunResult run)
    {
        // The header and the row below are separate strings, so a column added to one must go into
        // the same place in the other. Purchases counts only milestones flagged as purchases, so
        // it can be lower than the ship's rows in the milestone table.
        var sb = new StringBuilder(
            "ship,start_minute,minutes,ended,purchases,planks,plank_price,capacity_on_arrival,wood_trips,earned,spent,wood_spent,"
            + "wood_bought,balance_start,balance_end,longest_gap_minutes,longest_wait_minutes,stray_pad_money,unanswered\n");
        foreach (var s in run.Ships)
            sb.Append(Inv, $"{s.Level},{s.StartMinute:0.00},{s.Minutes(run.GameMinutes):0.00},{s.Ending},")
                .Append(Inv, $"{s.Milestones.Count(m => m.IsPurchase)},{s.Planks},{PlankPrice(s):0},{s.CapacityOnArrival},{s.Trips},")
                .Append(Inv, $"{s.Earned:0},{s.Spent:0},{s.WoodSpent:0},{s.WoodBought},")
                .Append(Inv, $"{s.BalanceStart:0},{s.BalanceEnd:0},{s.LongestGapMinutes:0.00},{s.LongestWaitMinutes:0.00},")
                // Only the person-like player counts these; the autopilot's columns stay empty.
                .Append(Inv, $"{s.StrayPadMoney:0},{s.Unanswered}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Builds the page from top to bottom: the verdict, the table of ships, a section for each
    /// ship, the plots, then error lines and the soak where there are any.
    /// </summary>
    private static string MarkdownReport(BalanceOptions options, RunResult run, SoakResult? soak)
    {
        var sb = new StringBuilder();
        sb.Append(Inv, $"# Balance run (seed {run.Seed})\n\n");
        sb.Append(run.Summary).Append(".\n\n");
        // Puts the early end above the tables, so that a reader does not take the figures for
        // those of a complete game.
        if (run.Outcome != RunOutcome.Reached)
            sb.Append(Inv, $"**The run ended early: the last ship was not bought out.** It stopped on ship {run.ShipReached} ")
                .Append(Inv, $"of {BuiltInData.ShipCount} at {BalanceRun.Clock(run.GameMinutes)}: {run.Reason}.\n\n");
        sb.Append(Inv, $"The whole game, to the last ship's last purchase: {run.WholeGameMinutes:0.0} game minutes. ")
            .Append(Inv, $"Ads: {options.Ads}. The player got stuck {run.StuckCount} times (and sidestepped) ")
            .Append(Inv, $"and gave up on {run.GiveUps} goals.\n\n");
        if (soak is not null)
            sb.Append("In this run the soak took over on the last ship's arrival: the last ship's figures include the reward ")
                .Append("boats' boosters.\n\n");

        // The heading, the alignment row and the cells written in the loop must keep the same ten
        // columns in the same order, or the table shifts.
        sb.Append("## Ships\n\n")
            .Append("Minutes run to the next ship, on the last ship to its last purchase. A gap is a stretch between two purchases ")
            .Append("other than planks (the arrival and the ship change count as ends); a wait, one in which nothing on sale but ")
            .Append("planks was affordable. Trips: the ship's planks in full stacks of the stack the deckhand had on arrival.\n\n")
            .Append("| Ship | Started (game) | Minutes | Ended | Purchases | Planks (each, trips) | Earned | Spent ")
            .Append("| Longest gap | Longest wait |\n")
            .Append("| ---: | ---: | ---: | :---: | ---: | ---: | ---: | ---: | ---: | ---: |\n");
        foreach (var s in run.Ships)
            sb.Append(Inv, $"| {s.Level} | {BalanceRun.Clock(s.StartMinute)} | {s.Minutes(run.GameMinutes):0.0} | {s.Ending} ")
                .Append(Inv, $"| {s.Milestones.Count(m => m.IsPurchase)} ")
                .Append(s.Planks > 0 ? string.Create(Inv, $"| {s.Planks} ({PlankPrice(s):0}, {s.Trips}) ") : "| — ")
                .Append(Inv, $"| {s.Earned:0} | {s.Spent:0} | {Stretch(s.LongestGapMinutes, s.LongestGapFrom)} ")
                .Append(Inv, $"| {Stretch(s.LongestWaitMinutes, s.LongestWaitFrom)} |\n");

        foreach (var s in run.Ships)
        {
            sb.Append(Inv, $"\n## Ship {s.Level}\n\n");
            // A ship without milestones gets a sentence in place of a table with no rows.
            if (s.Milestones.Count == 0)
            {
                sb.Append("Nothing was bought on this ship.\n");
                continue;
            }
            sb.Append("| Game time | Minute on ship | What | Item | Paid with | Price |\n| ---: | ---: | --- | --- | --- | ---: |\n");
            foreach (var m in s.Milestones)
                sb.Append(Inv, $"| {BalanceRun.Clock(m.Minute)} | {m.Minute - s.StartMinute:0.0} | {m.Kind} | {m.Item} ")
                    .Append(Inv, $"| {m.Source} | {m.Price} |\n");
        }

        // These links are relative, so the folder can be moved as a whole without breaking them.
        sb.Append(Inv, $"\n![Balance over game time]({Report.BalancePlot})\n\n![Minutes per ship]({Report.ShipsPlot})\n");
        if (run.Errors.Count > 0)
        {
            sb.Append("\n## Error lines of the game's log\n\n");
            foreach (var e in run.Errors) sb.Append("- `").Append(e).Append("`\n");
        }
        // The soak's text starts with its own heading; the added line break leaves a blank line
        // before it.
        if (soak is not null) sb.Append('\n').Append(soak.Markdown());
        return sb.ToString();
    }
}
