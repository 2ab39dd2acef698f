using System.Globalization;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Desktop;

/// <summary>The desktop's command line.</summary>
public sealed record DesktopOptions
{
    public string DataDir { get; init; } = "";
    public string? RemoteConfigPath { get; init; }
    public bool Reset { get; init; }
    public int? Seed { get; init; }
    /// <summary>Run this many frames at a fixed frame time, then exit.</summary>
    public int? Frames { get; init; }
    /// <summary>Where the last frame of a --frames run is saved as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    public bool Help { get; init; }
    /// <summary>Build index of the first scene; null starts in the loading scene as a player's launch does.</summary>
    public int? Scene { get; init; }
    /// <summary>The game plays itself on a fresh, unsaved game: nothing is read from or written to the data folder.</summary>
    public bool Demo { get; init; }
    /// <summary>The game plays itself on the real data folder: everything is stored as in a person's game.</summary>
    public bool Autopilot { get; init; }
    /// <summary>How the simulated ad network fills; null: always, or instant for a demo.</summary>
    public AdFill? Ads { get; init; }
    /// <summary>The ad network's application key; null keeps the game's own.</summary>
    public string? AdsKey { get; init; }
    /// <summary>A new game in the data folder begins on this ship, with every area up to it paid.</summary>
    public int? Ship { get; init; }
    /// <summary>Keys a scripted run presses, each for one frame.</summary>
    public IReadOnlyList<KeyPress> Presses { get; init; } = [];
    /// <summary>Where the run is recorded as it goes, to be replayed.</summary>
    public string? RecordPath { get; init; }
    /// <summary>A record to play again instead of a new run.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>With <see cref="ReplayPath"/>: play it without a window.</summary>
    public bool Headless { get; init; }
    /// <summary>With <see cref="ReplayPath"/>: play a record of another build of the same content.</summary>
    public bool AnyBuild { get; init; }
    /// <summary>Fail on purpose at a frame, to see what a crash leaves behind.</summary>
    public FaultDrill.Plan? Fault { get; init; }
}

/// <summary>The keys the window itself answers, and the pause key it passes to the game.</summary>
public enum DesktopKey { Escape, F3, F11, AltEnter }

/// <summary>A key a scripted run presses at one of its frames (1 is the first).</summary>
public readonly record struct KeyPress(DesktopKey Key, int Frame);

public static class CommandLine
{
    public const string Usage =
        """
        usage: Deckhand [options]

          --data-dir DIR        where preferences and the event log live
                                (default: $XDG_DATA_HOME/deckhand, else ~/.local/share/deckhand)
          --remote-config FILE  use this remote-configuration document
          --reset               start as a fresh install (deletes the stored preferences)
          --seed N              seed of the random source
          --frames N            run N frames at a fixed 1/60 s, then exit
          --screenshot FILE     with --frames: save the last frame as a PNG
          --scene N             start in scene N instead of the loading scene (1: the sample deck)
          --demo                the deckhand plays by itself, on a fresh game kept in memory only
                                (the data folder is not touched)
          --autopilot           the deckhand plays by itself on the game in the data folder, which
                                is stored as it plays (stop it and start again: it goes on)
          --ads FILL            how the simulated ad network fills: always (default), none (no ad is
                                ever ready), flaky (every other request finds none), instant (videos
                                finish and interstitials close at once, no overlay; the default
                                with --demo and --autopilot)
          --ads-key KEY         the ad network's application key (letters and digits)
          --ship N              begin a new game on ship N (1 to 6) with its areas and those of the
                                ships before it paid; the data folder must hold no game yet
          --press KEY@N,...     with --frames: press a key at frame N (Esc, F3, F11, Alt+Enter)
          --record FILE         write the run into FILE as it goes, to be played again with --replay
          --replay FILE         play a recorded run again in the window (its seed, options and starting
                                store come from the record; the data folder is not touched), then
                                print the hash of the state it ends in and whether it is the recorded one
          --headless            with --replay: play it without a window, as fast as it goes
          --any-build           with --replay: play a record made by another build of the same content
          --fault WHERE@N       fail on purpose at frame N, to see what a crash leaves behind:
                                component (a component's update throws) or thread (another thread does)
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions { DataDir = DefaultDataDir() };
        for (int i = 0; i < args.Count; i++)
        {
            if (!Table.TryGetValue(args[i], out var option)) return Fail(out error, $"unknown option '{args[i]}'");
            string? value = option.TakesValue ? ValueAfter(args, ref i) : null;
            if (option.Apply(o, value) is not { } next) return Fail(out error, option.Mistake);
            o = next;
        }
        error = Clash(o);
        return error is null ? o : null;
    }

    /// <summary>An option: what it does to the options (null when its value will not do) and what to say then.</summary>
    private sealed record Option(bool TakesValue, string Mistake, Func<DesktopOptions, string?, DesktopOptions?> Apply);

    private static Option Flag(Func<DesktopOptions, DesktopOptions> apply) => new(false, "", (o, _) => apply(o));

    private static Option Valued(string mistake, Func<DesktopOptions, string, DesktopOptions?> apply) =>
        new(true, mistake, (o, v) => v is null ? null : apply(o, v));

    private static Option PathOf(string mistake, Func<DesktopOptions, string, DesktopOptions> apply) =>
        Valued(mistake, (o, v) => v.Length > 0 ? apply(o, Path.GetFullPath(v)) : null);

    private static readonly Dictionary<string, AdFill> Fills = new(StringComparer.Ordinal)
    {
        ["always"] = AdFill.Always,
        ["none"] = AdFill.None,
        ["flaky"] = AdFill.Flaky,
        ["instant"] = AdFill.Instant,
    };

    private static readonly Dictionary<string, Option> Table = new(StringComparer.Ordinal)
    {
        ["--help"] = Flag(o => o with { Help = true }),
        ["-h"] = Flag(o => o with { Help = true }),
        ["--reset"] = Flag(o => o with { Reset = true }),
        ["--demo"] = Flag(o => o with { Demo = true }),
        ["--autopilot"] = Flag(o => o with { Autopilot = true }),
        ["--headless"] = Flag(o => o with { Headless = true }),
        ["--any-build"] = Flag(o => o with { AnyBuild = true }),
        ["--data-dir"] = PathOf("--data-dir needs a folder", (o, v) => o with { DataDir = v }),
        ["--remote-config"] = PathOf("--remote-config needs a file", (o, v) => o with { RemoteConfigPath = v }),
        ["--screenshot"] = PathOf("--screenshot needs a file", (o, v) => o with { ScreenshotPath = v }),
        ["--record"] = PathOf("--record needs a file", (o, v) => o with { RecordPath = v }),
        ["--replay"] = PathOf("--replay needs a file", (o, v) => o with { ReplayPath = v }),
        ["--seed"] = Valued("--seed needs a whole number",
            (o, v) => Whole(v, NumberStyles.AllowLeadingSign, int.MinValue) is int n ? o with { Seed = n } : null),
        ["--frames"] = Valued("--frames needs a positive whole number",
            (o, v) => Whole(v, NumberStyles.None, 1) is int n ? o with { Frames = n } : null),
        ["--ship"] = Valued($"--ship needs a ship number from 1 to {BuiltInData.ShipCount}",
            (o, v) => Whole(v, NumberStyles.None, 1, BuiltInData.ShipCount) is int n ? o with { Ship = n } : null),
        ["--scene"] = Valued("--scene needs a scene number from 0 to 2",
            (o, v) => Whole(v, NumberStyles.None, 0, 2) is int n ? o with { Scene = n } : null),
        ["--ads"] = Valued("--ads needs one of always, none, flaky, instant",
            (o, v) => Fills.TryGetValue(v, out var fill) ? o with { Ads = fill } : null),
        ["--ads-key"] = Valued("--ads-key needs a key of letters and digits",
            (o, v) => v.Length is > 0 and <= 64 && v.All(char.IsAsciiLetterOrDigit) ? o with { AdsKey = v } : null),
        ["--press"] = Valued("--press needs KEY@FRAME items separated by commas (keys: Esc, F3, F11, Alt+Enter)",
            (o, v) => ParsePresses(v) is { } presses ? o with { Presses = [.. o.Presses, .. presses] } : null),
        ["--fault"] = Valued("--fault needs component@FRAME or thread@FRAME",
            (o, v) => FaultDrill.Parse(v) is { } fault ? o with { Fault = fault } : null),
    };

    /// <summary>The next argument as this option's value; none when it is missing or is the next option.</summary>
    private static string? ValueAfter(IReadOnlyList<string> args, ref int i) =>
        i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;

    private static int? Whole(string text, NumberStyles styles, int min, int max = int.MaxValue) =>
        int.TryParse(text, styles, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;

    /// <summary>Options that do not go together; null when they all do.</summary>
    private static string? Clash(DesktopOptions o)
    {
        if (o.ScreenshotPath is not null && o.Frames is null) return "--screenshot needs --frames";
        if (o.Presses.Count > 0 && o.Frames is null) return "--press needs --frames";
        if (o.Demo && o.Autopilot) return "--demo and --autopilot cannot be used together";
        if (o.ReplayPath is null)
        {
            if (o.Headless) return "--headless needs --replay";
            if (o.AnyBuild) return "--any-build needs --replay";
            return null;
        }
        if (o.ScreenshotPath is not null && o.Headless) return "--screenshot needs a window, not --headless";
        // A replay is set up from its record alone.
        (bool Given, string Name)[] fixedByRecord =
        [
            (o.RecordPath is not null, "--record"), (o.Demo, "--demo"), (o.Autopilot, "--autopilot"), (o.Reset, "--reset"),
            (o.Seed is not null, "--seed"), (o.Ship is not null, "--ship"), (o.Scene is not null, "--scene"),
            (o.Ads is not null, "--ads"), (o.AdsKey is not null, "--ads-key"), (o.Presses.Count > 0, "--press"),
            (o.Fault is not null, "--fault"),
        ];
        foreach (var (given, name) in fixedByRecord)
            if (given) return $"--replay takes the run from its record and cannot be used with {name}";
        return null;
    }

    private static readonly Dictionary<string, DesktopKey> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = DesktopKey.Escape,
        ["Escape"] = DesktopKey.Escape,
        ["F3"] = DesktopKey.F3,
        ["F11"] = DesktopKey.F11,
        ["Alt+Enter"] = DesktopKey.AltEnter,
    };

    private static List<KeyPress>? ParsePresses(string script)
    {
        var presses = new List<KeyPress>();
        foreach (var item in script.Split(',', StringSplitOptions.TrimEntries))
        {
            int at = item.LastIndexOf('@');
            if (at <= 0 || !KeyNames.TryGetValue(item[..at], out var key) ||
                !int.TryParse(item.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                return null;
            presses.Add(new KeyPress(key, frame));
        }
        return presses;
    }


    /// <summary>The user's data folder: $XDG_DATA_HOME/deckhand, else ~/.local/share/deckhand.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "deckhand");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "deckhand");
    }

    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
