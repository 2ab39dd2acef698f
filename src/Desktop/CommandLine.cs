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
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions { DataDir = DefaultDataDir() };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--reset":
                    o = o with { Reset = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--autopilot":
                    o = o with { Autopilot = true };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return Fail(out error, "--data-dir needs a folder");
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--remote-config":
                    if (Value() is not { Length: > 0 } file) return Fail(out error, "--remote-config needs a file");
                    o = o with { RemoteConfigPath = Path.GetFullPath(file) };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) return Fail(out error, "--screenshot needs a file");
                    o = o with { ScreenshotPath = Path.GetFullPath(shot) };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, "--frames needs a positive whole number");
                    o = o with { Frames = frames };
                    break;
                case "--ads":
                    if (Value() is not { } fill || !Fills.TryGetValue(fill, out var ads))
                        return Fail(out error, "--ads needs one of always, none, flaky, instant");
                    o = o with { Ads = ads };
                    break;
                case "--ads-key":
                    if (Value() is not { Length: > 0 and <= 64 } key || !key.All(char.IsAsciiLetterOrDigit))
                        return Fail(out error, "--ads-key needs a key of letters and digits");
                    o = o with { AdsKey = key };
                    break;
                case "--ship":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int ship) ||
                        ship < 1 || ship > BuiltInData.ShipCount)
                        return Fail(out error, $"--ship needs a ship number from 1 to {BuiltInData.ShipCount}");
                    o = o with { Ship = ship };
                    break;
                case "--press":
                    if (Value() is not { } script || ParsePresses(script) is not { } presses)
                        return Fail(out error, "--press needs KEY@FRAME items separated by commas (keys: Esc, F3, F11, Alt+Enter)");
                    o = o with { Presses = [.. o.Presses, .. presses] };
                    break;
                case "--scene":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int scene) || scene > 2)
                        return Fail(out error, "--scene needs a scene number from 0 to 2");
                    o = o with { Scene = scene };
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}'");
            }
        }
        if (o.ScreenshotPath is not null && o.Frames is null) return Fail(out error, "--screenshot needs --frames");
        if (o.Presses.Count > 0 && o.Frames is null) return Fail(out error, "--press needs --frames");
        if (o.Demo && o.Autopilot) return Fail(out error, "--demo and --autopilot cannot be used together");
        return o;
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

    private static readonly Dictionary<string, AdFill> Fills = new(StringComparer.Ordinal)
    {
        ["always"] = AdFill.Always,
        ["none"] = AdFill.None,
        ["flaky"] = AdFill.Flaky,
        ["instant"] = AdFill.Instant,
    };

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
