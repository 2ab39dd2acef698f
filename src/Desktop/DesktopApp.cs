using System.Diagnostics;
using System.Globalization;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>The window and its frame loop: the world steps, and draws at its render hook.</summary>
internal static class DesktopApp
{
    public const int Width = 1280, Height = 720;
    public const float FixedFrameTime = 1f / 60f;

    public static int Run(DesktopOptions o)
    {
        bool scripted = o.Frames is not null;
        // Scripted runs are reproducible: fixed seed unless given, fixed frame time, a clock that moves with the frames.
        int seed = o.Seed ?? (scripted ? 1 : Environment.TickCount);
        ManualClock? frameClock = scripted ? new ManualClock(DateTime.Now) : null;
        // A demo plays a throwaway game: it must never touch the player's saved one. The store makes the data folder.
        IPreferenceStore? prefs = o.Demo ? new MemoryPreferenceStore() : Preferences.Open(o.DataDir);
        if (prefs is null) return 1;
        // A seeded start never overwrites a game: the folder must be new (or emptied with --reset).
        if (o.Ship is not null && !o.Reset && ShipStart.HoldsAGame(prefs))
        {
            Console.Error.WriteLine($"Deckhand: --ship {o.Ship} needs a data folder without a game, and {o.DataDir} holds one; " +
                "name a new folder with --data-dir or add --reset");
            prefs.Dispose();
            return 2;
        }

        using var world = new World(seed, prefs, frameClock ?? (IClock)new SystemClock());
        world.Log.Sink = line =>
        {
            if (line.Level == LogLevel.Info) Console.Out.WriteLine(line.ToString());
            else Console.Error.WriteLine(line.ToString());
        };
        world.Log.Write(LogLevel.Info, o.Demo ? $"Deckhand: seed {seed}, demo (nothing is stored)"
            : $"Deckhand: seed {seed}, data in {o.DataDir}{(o.Autopilot ? ", the autopilot plays" : "")}");
        void Warn(string m) => world.Log.Write(LogLevel.Warning, m);

        OpenWindow();
        var window = new WindowState(o.Demo ? null : o.DataDir, Warn);

        int code;
        var frame = new WindowFrame(Warn);
        var audio = new RaylibAudio(m => world.Log.Write(LogLevel.Info, m));
        SdkServices? services = null;
        try
        {
            var input = new DesktopInput(world, frame.Layout);
            // The demo and the autopilot play alike; only the store differs (memory for the demo, the data folder otherwise).
            // Both take the reward ship's boosters, as a player does.
            var pilot = o.Demo || o.Autopilot ? new Autopilot(world, new AutopilotOptions { Boosters = true }, input) : null;
            world.Input.Source = (IInputSource?)pilot ?? input;
            if (world.Audio is RecordingAudioOutput recorder) recorder.Next = audio;
            else world.Audio = audio;

            int frames = 0;
            string? screenshotError = null;
            bool screenshotDone = false;
            Action screenshot = () =>
            {
                screenshotError = SaveScreenshot(o.ScreenshotPath!);
                screenshotDone = screenshotError is null;
            };
            world.Render = () =>
            {
                var stick = pilot is null
                    ? input.Stick
                    : DemoStick(input.Stick, pilot.Stick, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                bool last = o.ScreenshotPath is not null && frames + 1 == o.Frames;
                frame.Draw(world, stick, last ? screenshot : null);
                audio.Update();
            };

            services = GameSetup.Configure(world, new GameOptions
            {
                DataDir = o.Demo ? "" : o.DataDir,
                Seed = o.Seed,
                RemoteConfigPath = o.RemoteConfigPath,
                Reset = o.Reset,
                FirstScene = o.Scene ?? ScenesContent.LoadingSceneIndex,
                Ads = AdSettingsFor(o),
                StartShip = o.Ship,
            });
            frame.Overlay.Listen(services.Events);

            var run = RunTimes.Start();
            var pacer = new FramePacer();
            float frameTime = 0f;
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                int fps = scripted ? 0 : world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
                int number = frames + 1;
                input.BeginFrame(o.Presses, number);
                if (input.Pressed(KeyboardKey.F3) || Scripted(DesktopKey.F3, o.Presses, number))
                    frame.Overlay.Visible = !frame.Overlay.Visible;
                bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
                if (input.Pressed(KeyboardKey.F11) || (alt && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter))) ||
                    Scripted(DesktopKey.F11, o.Presses, number) || Scripted(DesktopKey.AltEnter, o.Presses, number))
                    window.ToggleFullscreen();

                // The window's focus reaches the game as focus and pause messages; scripted runs stay reproducible.
                if (!scripted && Raylib.IsWindowFocused() != world.HasFocus) world.SetFocus(!world.HasFocus);
                if (!world.HasFocus && !world.RunInBackground)
                {
                    // Paused: keep the window drawn and its events read, but let no time pass in the game.
                    world.Render?.Invoke();
                    pacer.Wait(fps);
                    frameTime = 0f;
                    continue;
                }

                float dt = scripted ? FixedFrameTime : frameTime;
                frameClock?.Advance(TimeSpan.FromSeconds(dt));
                long stepStart = Stopwatch.GetTimestamp();
                world.Step(dt);
                double stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                frames++;
                if (frames == 1) RaylibLog.SetLevel(TraceLogLevel.Warning);
                frameTime = pacer.Wait(fps);
                frame.Overlay.Record(frameTime, stepMs - frame.DrawMilliseconds, frame.DrawMilliseconds, frame.Scene.DrawCalls,
                    frame.Scene.ShapesDrawn, frame.Scene.ShapesCulled, world.Objects.Count);
                if (frames >= o.Frames) break;
            }

            code = 0;
            if (scripted)
            {
                world.Log.Write(LogLevel.Info, run.Summary(frames, world.GameTime) +
                    string.Create(CultureInfo.InvariantCulture, $"; the last drew {frame.Scene.DrawCalls} meshes"));
            }
            if (screenshotError is not null)
            {
                Console.Error.WriteLine($"Deckhand: {screenshotError}");
                code = 1;
            }
            else if (o.Frames is int wanted && frames < wanted && !world.QuitRequested)
            {
                Console.Error.WriteLine($"Deckhand: the window closed after {frames} of {wanted} frames");
                code = 1;
            }
            else if (o.ScreenshotPath is not null && !screenshotDone)
            {
                if (world.QuitRequested) Console.Error.WriteLine($"Deckhand: the game quit after {frames} frames, before the screenshot");
                code = 1;
            }
            window.Save();
        }
        finally
        {
            world.Render = null;
            if (services is not null) frame.Overlay.Forget(services.Events);
            services?.Dispose();
            audio.Dispose();
            frame.Dispose();
            Raylib.CloseWindow();
        }
        return code;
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

    /// <summary>The pilot's stick, drawn in the bottom right corner as a player's drag would show it.</summary>
    private static PointerStick DemoStick(PointerStick own, System.Numerics.Vector2 value, int width, int height) =>
        own with
        {
            Active = value != System.Numerics.Vector2.Zero,
            Origin = new(width - own.RadiusPixels * 1.5f, height - own.RadiusPixels * 1.5f),
            Value = value,
        };

    /// <summary>Saves what has been drawn so far this frame; null when it worked, else what went wrong.</summary>
    private static string? SaveScreenshot(string path)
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
    public float Wait(int fps)
    {
        if (fps > 0)
        {
            long due = _last + Stopwatch.Frequency / fps;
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
