using System.Diagnostics;
using System.Globalization;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>The desktop's runs: a game in the window (<see cref="PlaySession"/>) or a record played again
/// (<see cref="ReplaySession"/>); and what both do with the window.</summary>
internal static class DesktopApp
{
    public const int Width = 1280, Height = 720;
    public const float FixedFrameTime = 1f / 60f;

    public static int Run(DesktopOptions o)
    {
        if (o.ReplayPath is not null) return ReplaySession.Run(o);
        // Scripted runs are reproducible: fixed seed unless given, fixed frame time, a clock that moves with the frames.
        int seed = o.Seed ?? (o.Frames is not null ? 1 : Environment.TickCount);
        if (OpenStore(o) is not { } prefs) return 1;
        if (RefuseSeededStart(o, prefs) is int refused)
        {
            prefs.Dispose();
            return refused;
        }

        using var world = NewWorld(seed, prefs, new ManualClock(DateTime.Now));
        // A demo keeps no data folder: its crash report goes to the temporary folder.
        using var crash = new CrashGuard(world, o.Demo ? Path.GetTempPath() : o.DataDir);
        world.Log.Sink = line =>
        {
            crash.Keep(line);
            Print(line);
        };
        world.Log.Write(LogLevel.Info, o.Demo ? $"Deckhand: seed {seed}, demo (nothing is stored)"
            : $"Deckhand: seed {seed}, data in {o.DataDir}{(o.Autopilot ? ", the autopilot plays" : "")}");

        var options = GameOptionsFor(o);
        if (o.RecordPath is { } recordPath)
        {
            if (StartRecord(world, recordPath, options, o) is not { } record) return 1;
            crash.Record = record;
        }
        using var session = new PlaySession(o, world, crash, options);
        return session.Run();
    }

    /// <summary>A world as the desktop runs it: a failure of game code stops the run (the crash report says why).</summary>
    internal static World NewWorld(int seed, IPreferenceStore prefs, ManualClock clock) =>
        new(seed, prefs, clock) { Failures = FailurePolicy.Stop };

    /// <summary>A line of the log on the terminal: information to stdout, warnings and errors to stderr.</summary>
    internal static void Print(LogLine line)
    {
        if (line.Level == LogLevel.Info) Console.Out.WriteLine(line.ToString());
        else Console.Error.WriteLine(line.ToString());
    }

    /// <summary>The run's store: in memory for a demo, which must never touch the player's saved game; else the data
    /// folder's, which the store makes. Null after one line when it cannot be used.</summary>
    private static IPreferenceStore? OpenStore(DesktopOptions o) => o.Demo ? new MemoryPreferenceStore() : Preferences.Open(o.DataDir);

    /// <summary>A seeded start never overwrites a game: the folder must be new (or emptied with --reset).</summary>
    private static int? RefuseSeededStart(DesktopOptions o, IPreferenceStore prefs)
    {
        if (o.Ship is null || o.Reset || !ShipStart.HoldsAGame(prefs)) return null;
        Console.Error.WriteLine($"Deckhand: --ship {o.Ship} needs a data folder without a game, and {o.DataDir} holds one; " +
            "name a new folder with --data-dir or add --reset");
        return 2;
    }

    private static GameOptions GameOptionsFor(DesktopOptions o) => new()
    {
        DataDir = o.Demo ? "" : o.DataDir,
        Seed = o.Seed,
        RemoteConfigPath = o.RemoteConfigPath,
        Reset = o.Reset,
        FirstScene = o.Scene ?? ScenesContent.LoadingSceneIndex,
        Ads = AdSettingsFor(o),
        StartShip = o.Ship,
    };

    /// <summary>Starts writing the record before the game is set up; null after one line when the file cannot be made.</summary>
    private static RunRecorder? StartRecord(World world, string path, GameOptions options, DesktopOptions o)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Deckhand: cannot write the record {path}: {e.Message}");
            return null;
        }
        var facts = new List<KeyValuePair<string, string>>
        {
            new("recorded-by", o.Frames is null ? "the window, at the frame times it ran" : "the window, at fixed frames"),
        };
        if (o.Fault is { } fault) facts.Add(new(FaultDrill.Fact, fault.ToString()));
        var record = GameRecord.Record(world, file, path, options, facts);
        world.Log.Write(LogLevel.Info, $"Deckhand: recording into {path}");
        return record;
    }

    /// <summary>Opens the window as every run does; the heap is tuned and raylib's log taken over first.</summary>
    internal static void OpenWindow(string title = "Deckhand")
    {
        NativeHeap.Apply();
        RaylibLog.Install();
        // Its start-up report (display, driver) is worth a look; after the first frame only warnings and errors.
        RaylibLog.SetLevel(TraceLogLevel.Info);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, title);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Escape belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (FramePacer), so that the draw time it measures holds no waiting.
        Raylib.SetTargetFPS(0);
    }

    internal static bool Scripted(DesktopKey key, IReadOnlyList<KeyPress> presses, int frame)
    {
        foreach (var p in presses)
            if (p.Key == key && p.Frame == frame) return true;
        return false;
    }

    /// <summary>The ads of a run: the command line's fill (the demo's and the autopilot's videos get no overlays) and key.</summary>
    private static AdSettings AdSettingsFor(DesktopOptions o)
    {
        var ads = new AdSettings { Fill = o.Ads ?? (o.Demo || o.Autopilot ? AdFill.Instant : AdFill.Always) };
        return o.AdsKey is { } key ? ads with { AppKey = key } : ads;
    }

    /// <summary>A stick that no pointer drags (the pilot's, a replay's), drawn in the bottom right corner as a drag
    /// would show it.</summary>
    internal static PointerStick CornerStick(PointerStick own, System.Numerics.Vector2 value, int width, int height) =>
        own with
        {
            Active = value != System.Numerics.Vector2.Zero,
            Origin = new(width - own.RadiusPixels * 1.5f, height - own.RadiusPixels * 1.5f),
            Value = value,
        };

    /// <summary>Saves what has been drawn so far this frame; null when it worked, else what went wrong.</summary>
    internal static string? SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the screenshot {path}: {e.Message}";
        }
        // Flush the pending draws before reading the screen back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok ? null : $"cannot write the screenshot {path}";
    }
}

/// <summary>Keeps the loop at the target frame rate: sleeps most of what is left of a frame, then spins the rest.</summary>
internal sealed class FramePacer
{
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Waits until the frame that began at the last call has lasted 1/<paramref name="fps"/> s (0: no wait);
    /// returns the seconds it lasted.</summary>
    public float Wait(int fps) => fps > 0 ? WaitFor(Stopwatch.Frequency / fps) : WaitFor(0);

    /// <summary>Waits until the frame that began at the last call has lasted <paramref name="seconds"/>; returns the
    /// seconds it lasted.</summary>
    public float WaitSeconds(double seconds) => WaitFor((long)(seconds * Stopwatch.Frequency));

    private float WaitFor(long ticks)
    {
        if (ticks > 0)
        {
            long due = _last + ticks;
            long left = due - Stopwatch.GetTimestamp();
            // The scheduler may oversleep by a millisecond or so: sleep short of the mark.
            if (left > Stopwatch.Frequency / 500)
                Thread.Sleep(TimeSpan.FromTicks((left - Stopwatch.Frequency / 500) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(64);
        }
        long now = Stopwatch.GetTimestamp();
        float seconds = (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        return seconds;
    }
}

/// <summary>Wall and processor time of a scripted run, for the line it ends with.</summary>
internal readonly struct RunTimes
{
    private readonly long _start;
    private readonly TimeSpan _cpu;

    private RunTimes(long start, TimeSpan cpu)
    {
        _start = start;
        _cpu = cpu;
    }

    public static RunTimes Start() => new(Stopwatch.GetTimestamp(), Process.GetCurrentProcess().TotalProcessorTime);

    /// <summary>
    /// "ran 400 frames in 6.1 s: 65.6 fps, 15.2 ms a frame, 38.0 ms of processor time a frame (all threads), game time 6.67 s".
    /// </summary>
    public string Summary(int frames, double gameSeconds)
    {
        double wall = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds;
        int n = Math.Max(1, frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"ran {frames} frames in {wall:0.0} s: {frames / Math.Max(1e-9, wall):0.0} fps, {wall * 1000 / n:0.00} ms a frame, " +
            $"{cpu * 1000 / n:0.00} ms of processor time a frame (all threads), game time {gameSeconds:0.00} s");
    }
}
