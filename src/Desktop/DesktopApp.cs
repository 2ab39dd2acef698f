using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Raylib_cs;
using RColor = Raylib_cs.Color;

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
            Console.Error.WriteLine($"Deckhand: --ship {o.Ship} needs a data folder without a game, and {o.DataDir} holds one; name a new folder with --data-dir or add --reset");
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

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Deckhand");
        Raylib.SetWindowMinSize(480, 270);
        // Escape belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);

        int code;
        var text = new TextDrawer(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"),
            m => world.Log.Write(LogLevel.Warning, m));
        var scene = new SceneRenderer();
        var audio = new RaylibAudio(m => world.Log.Write(LogLevel.Info, m));
        try
        {
            if (!scene.ShaderReady) world.Log.Write(LogLevel.Warning, "the lighting shader did not compile; shapes may look flat");
            var layout = new UiLayoutPass();
            var ui = new UiRenderer(text);
            var input = new DesktopInput(world, layout);
            // The demo and the autopilot play alike; only the store differs (memory for the demo, the data folder otherwise).
            var pilot = o.Demo || o.Autopilot ? new Autopilot(world, inner: input) : null;
            world.Input.Source = (IInputSource?)pilot ?? input;
            if (world.Audio is RecordingAudioOutput recorder) recorder.Next = audio;
            else world.Audio = audio;

            int frame = 0;
            string? screenshotError = null;
            bool screenshotDone = false;
            world.Render = () =>
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var view = CameraView.From(Camera.main, w, h);
                layout.Layout(world, w, h, view);

                Raylib.BeginDrawing();
                var sky = world.SkyColor;
                Raylib.ClearBackground(new RColor(sky.R, sky.G, sky.B, (byte)255));
                scene.Draw(world, view);
                ui.Draw(layout.Items);
                ui.DrawJoystick(pilot is null ? input.Stick : DemoStick(input.Stick, pilot.Stick, w, h));

                if (o.ScreenshotPath is { } path && frame + 1 == o.Frames)
                {
                    screenshotError = SaveScreenshot(path);
                    screenshotDone = screenshotError is null;
                }
                Raylib.EndDrawing();
                audio.Update();
            };

            using var services = GameSetup.Configure(world, new GameOptions
            {
                DataDir = o.Demo ? "" : o.DataDir,
                Seed = o.Seed,
                RemoteConfigPath = o.RemoteConfigPath,
                Reset = o.Reset,
                FirstScene = o.Scene ?? ScenesContent.LoadingSceneIndex,
                Ads = AdSettingsFor(o),
                StartShip = o.Ship,
            });

            int appliedFps = int.MinValue;
            float frameTime = 0f;
            while (!Raylib.WindowShouldClose())
            {
                int fps = scripted ? 0 : world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
                if (fps != appliedFps) Raylib.SetTargetFPS(appliedFps = fps);

                // The window's focus reaches the game as focus and pause messages; scripted runs stay reproducible.
                if (!scripted && Raylib.IsWindowFocused() != world.HasFocus) world.SetFocus(!world.HasFocus);
                if (!world.HasFocus && !world.RunInBackground)
                {
                    // Paused: keep the window drawn and its events read, but let no time pass in the game.
                    world.Render?.Invoke();
                    frameTime = 0f;
                    continue;
                }

                float dt = scripted ? FixedFrameTime : frameTime;
                frameClock?.Advance(TimeSpan.FromSeconds(dt));
                world.Step(dt);
                frame++;
                if (frame >= o.Frames) break;
                frameTime = Raylib.GetFrameTime();
            }

            code = 0;
            if (scripted) world.Log.Write(LogLevel.Info, $"ran {frame} frames; the last drew {scene.DrawCalls} meshes");
            if (screenshotError is not null)
            {
                Console.Error.WriteLine($"Deckhand: {screenshotError}");
                code = 1;
            }
            else if (o.Frames is int wanted && frame < wanted)
            {
                Console.Error.WriteLine($"Deckhand: the window closed after {frame} of {wanted} frames");
                code = 1;
            }
            else if (o.ScreenshotPath is not null && !screenshotDone)
            {
                code = 1;
            }
        }
        finally
        {
            world.Render = null;
            audio.Dispose();
            scene.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>The ads of a run: the command line's fill (the demo's and the autopilot's videos get no overlays) and key.</summary>
    private static AdSettings AdSettingsFor(DesktopOptions o)
    {
        var ads = new AdSettings { Fill = o.Ads ?? (o.Demo || o.Autopilot ? AdFill.Instant : AdFill.Always) };
        return o.AdsKey is { } key ? ads with { AppKey = key } : ads;
    }

    /// <summary>The pilot's stick, drawn in the bottom right corner as a player's drag would show it.</summary>
    private static PointerStick DemoStick(PointerStick own, System.Numerics.Vector2 value, int width, int height) =>
        own with { Active = value != System.Numerics.Vector2.Zero, Origin = new(width - own.RadiusPixels * 1.5f, height - own.RadiusPixels * 1.5f), Value = value };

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
