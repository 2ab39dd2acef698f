using System.Diagnostics;
using System.Globalization;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Players;
using Deckhand.Sdk;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>One game in the window: the set-up, the frame loop, and how the run ended.</summary>
internal sealed class PlaySession : IDisposable
{
    private readonly DesktopOptions _o;
    private readonly World _world;
    private readonly ManualClock _clock;
    private readonly CrashGuard _crash;
    private readonly GameOptions _options;
    private readonly bool _scripted;
    private readonly WindowState _window;
    private readonly WindowFrame _frame;
    private readonly RaylibAudio _audio;
    private readonly Action _screenshot;
    private DesktopInput? _input;
    private Autopilot? _pilot;
    private SdkServices? _services;
    private int _frames;
    private string? _screenshotError;
    private bool _screenshotDone;

    public PlaySession(DesktopOptions o, World world, CrashGuard crash, GameOptions options)
    {
        _o = o;
        _world = world;
        _clock = (ManualClock)world.Clock;
        _crash = crash;
        _options = options;
        _scripted = o.Frames is not null;
        _screenshot = () =>
        {
            _screenshotError = DesktopApp.SaveScreenshot(_o.ScreenshotPath!);
            _screenshotDone = _screenshotError is null;
        };
        DesktopApp.OpenWindow();
        _window = new WindowState(o.Demo ? null : o.DataDir, Warn);
        _frame = new WindowFrame(Warn);
        _audio = new RaylibAudio(m => world.Log.Write(LogLevel.Info, m));
    }

    /// <summary>Plays until the window closes, the game quits or the frames asked for are done; the exit status.</summary>
    public int Run()
    {
        try
        {
            SetUp();
            var times = RunTimes.Start();
            Loop();
            return Outcome(times);
        }
        catch (Exception e)
        {
            return _crash.Crashed(e);
        }
    }

    private void Warn(string m) => _world.Log.Write(LogLevel.Warning, m);

    private void SetUp()
    {
        var input = _input = new DesktopInput(_world, _frame.Layout);
        // The demo and the autopilot play alike; only the store differs (memory for the demo, the data folder otherwise).
        // Both take the reward ship's boosters, as a player does.
        _pilot = _o.Demo || _o.Autopilot ? new Autopilot(_world, new AutopilotOptions { Boosters = true }, input) : null;
        _world.Input.Source = (IInputSource?)_pilot ?? input;
        if (_world.Audio is RecordingAudioOutput recorder) recorder.Next = _audio;
        else _world.Audio = _audio;
        _world.Render = Draw;

        _services = GameSetup.Configure(_world, _options);
        if (_o.Fault is { } fault) FaultDrill.Install(fault, replaying: false);
        _frame.Overlay.Listen(_services.Events);
    }

    private void Draw()
    {
        var stick = _pilot is null
            ? _input!.Stick
            : DesktopApp.CornerStick(_input!.Stick, _pilot.Stick, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool last = _o.ScreenshotPath is not null && _frames + 1 == _o.Frames;
        _frame.Draw(_world, stick, last ? _screenshot : null);
        _audio.Update();
    }

    private int Fps => _scripted ? 0 : _world.TargetFrameRate > 0 ? _world.TargetFrameRate : 60;

    private void Loop()
    {
        var pacer = new FramePacer();
        float frameTime = 0f;
        while (!Raylib.WindowShouldClose() && !_world.QuitRequested)
        {
            if (_crash.OtherThreadFailed) _crash.StopForOtherThread();
            int number = _frames + 1;
            // One reading of the wall clock a frame: whatever the game asks it this frame, a replay gives back.
            if (!_scripted) _clock.Now = DateTime.Now;
            _input!.BeginFrame(_o.Presses, number);
            AnswerWindowKeys(number);
            if (!FollowFocus())
            {
                // Paused: keep the window drawn and its events read, but let no time pass in the game.
                _world.Render?.Invoke();
                pacer.Wait(Fps);
                frameTime = 0f;
                continue;
            }

            float dt = _scripted ? DesktopApp.FixedFrameTime : frameTime;
            if (_scripted) _clock.Advance(TimeSpan.FromSeconds(dt));
            long stepStart = Stopwatch.GetTimestamp();
            _world.Step(dt);
            double stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
            _frames++;
            if (_frames == 1) RaylibLog.SetLevel(TraceLogLevel.Warning);
            frameTime = pacer.Wait(Fps);
            _frame.Overlay.Record(frameTime, stepMs - _frame.DrawMilliseconds, _frame.DrawMilliseconds, _frame.Scene.DrawCalls,
                _frame.Scene.ShapesDrawn, _frame.Scene.ShapesCulled, _world.Objects.Count);
            if (_frames >= _o.Frames) break;
        }
    }

    /// <summary>The keys the window answers itself: F3 the debug overlay, F11 and Alt+Enter fullscreen.</summary>
    private void AnswerWindowKeys(int number)
    {
        var input = _input!;
        if (input.Pressed(KeyboardKey.F3) || DesktopApp.Scripted(DesktopKey.F3, _o.Presses, number))
            _frame.Overlay.Visible = !_frame.Overlay.Visible;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.Pressed(KeyboardKey.F11) || (alt && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter))) ||
            DesktopApp.Scripted(DesktopKey.F11, _o.Presses, number) || DesktopApp.Scripted(DesktopKey.AltEnter, _o.Presses, number))
            _window.ToggleFullscreen();
    }

    /// <summary>The window's focus reaches the game as focus and pause messages (scripted runs stay reproducible);
    /// false while the game waits for the focus to come back.</summary>
    private bool FollowFocus()
    {
        if (!_scripted && Raylib.IsWindowFocused() != _world.HasFocus) _world.SetFocus(!_world.HasFocus);
        return _world.HasFocus || _world.RunInBackground;
    }

    /// <summary>The exit status of a run that ended of itself, with the record closed and the window's place kept.</summary>
    private int Outcome(RunTimes times)
    {
        int code = 0;
        if (_scripted)
        {
            _world.Log.Write(LogLevel.Info, times.Summary(_frames, _world.GameTime) +
                string.Create(CultureInfo.InvariantCulture, $"; the last drew {_frame.Scene.DrawCalls} meshes"));
        }
        if (_screenshotError is not null)
        {
            Console.Error.WriteLine($"Deckhand: {_screenshotError}");
            code = 1;
        }
        else if (_o.Frames is int wanted && _frames < wanted && !_world.QuitRequested)
        {
            Console.Error.WriteLine($"Deckhand: the window closed after {_frames} of {wanted} frames");
            code = 1;
        }
        else if (_o.ScreenshotPath is not null && !_screenshotDone)
        {
            if (_world.QuitRequested) Console.Error.WriteLine($"Deckhand: the game quit after {_frames} frames, before the screenshot");
            code = 1;
        }
        if (_crash.Record is { } record)
        {
            string hash = record.End();
            _world.Log.Write(LogLevel.Info,
                $"Deckhand: recorded {record.Frames} frames into {_o.RecordPath}; the state hash at the end is {hash}");
        }
        _window.Save();
        return code;
    }

    public void Dispose()
    {
        _world.Render = null;
        if (_services is not null) _frame.Overlay.Forget(_services.Events);
        _services?.Dispose();
        // A record still open here was cut off by a failure that left no crash: it keeps what it holds.
        _crash.Record?.Dispose();
        _audio.Dispose();
        _frame.Dispose();
        Raylib.CloseWindow();
    }
}
