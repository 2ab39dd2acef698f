using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Sdk;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>
/// --replay: a record played again, in the window at the frame times it was made with or headless as fast as it goes,
/// on a store in memory rebuilt from the record (the data folder is never touched). It ends by saying whether the state
/// it reached is the recorded run's.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    /// <summary>The record cannot be replayed here: unreadable, damaged, or made by another game, build or remote configuration.</summary>
    public const int DoesNotFit = 2;

    /// <summary>The replay parted from the record: another state at the end, a click with nothing to click, a crash that
    /// did not come.</summary>
    public const int PartedFromRecord = 4;

    private readonly DesktopOptions _o;
    private readonly RunReplay _replay;
    private readonly World _world;
    private readonly GameOptions _options;
    private readonly ReplayWindow? _window;
    private SdkServices? _services;

    private ReplaySession(DesktopOptions o, RunReplay replay, GameOptions options)
    {
        _o = o;
        _replay = replay;
        _options = options;
        var header = replay.Header;
        var clock = new ManualClock(header.Clock);
        _world = DesktopApp.NewWorld(header.Seed, header.CreateStore(), clock);
        _world.Log.Sink = DesktopApp.Print;
        _world.Log.Write(LogLevel.Info, $"Deckhand: replaying {o.ReplayPath} (seed {header.Seed}, recorded by build " +
            $"{header.Fact(GameRecord.BuildFact)}{(o.Headless ? ", headless" : "")})");
        if (!o.Headless) _window = new ReplayWindow(o, _world, replay);
        replay.Attach(_world, clock);
    }

    public static int Run(DesktopOptions o)
    {
        string path = o.ReplayPath!;
        if (Open(path) is not { } replay) return DoesNotFit;
        using var _ = replay;
        var header = replay.Header;
        string? remote = o.RemoteConfigPath ?? (header.Fact(GameRecord.RemoteConfigPathFact) is { Length: > 0 } p ? p : null);
        if (GameRecord.Misfit(header, GameRecord.RemoteConfigHash(remote), o.AnyBuild) is { } misfit)
        {
            Console.Error.WriteLine($"Deckhand: the record {path} cannot be replayed here: {misfit}");
            return DoesNotFit;
        }
        using var session = new ReplaySession(o, replay, GameRecord.OptionsOf(header, o.RemoteConfigPath)!);
        return session.Play();
    }

    private static RunReplay? Open(string path)
    {
        try
        {
            return RunReplay.Open(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Deckhand: cannot read the record {path}: {e.Message}");
        }
        catch (RunRecordException e)
        {
            Console.Error.WriteLine($"Deckhand: the record {path} cannot be replayed: {e.Message}");
        }
        return null;
    }

    private int Play()
    {
        try
        {
            _services = GameSetup.Configure(_world, _options);
            if (FaultDrill.Parse(_replay.Header.Fact(FaultDrill.Fact)) is { } fault) FaultDrill.Install(fault, replaying: true);
            _window?.Listen(_services.Events);
            while (_o.Frames is not int limit || _replay.Frames < limit)
            {
                if (_window is { Closed: true }) return Say($"the window closed after {_replay.Frames} frames of the replay", 1);
                _window?.BeginFrame();
                if (!_replay.Step()) return Ended();
                _window?.EndFrame();
            }
            if (_window?.ScreenshotError is { } shot) return Say(shot, 1);
            return Say($"replayed {_replay.Frames} frames (as far as --frames asks); the state hash is {StateHash.Of(_world)}", 0);
        }
        catch (ReplayDivergedException e)
        {
            return Say($"the replay parted from the record: {e.Message}", PartedFromRecord);
        }
        catch (RunRecordException e)
        {
            return Say($"the record {_o.ReplayPath} cannot be replayed further: {e.Message}", DoesNotFit);
        }
        catch (Exception e)
        {
            return Crashed(e);
        }
    }

    /// <summary>The record is played to its end: the state reached against the recorded run's.</summary>
    private int Ended()
    {
        string hash = StateHash.Of(_world);
        int frames = _replay.Frames;
        switch (_replay.Ending)
        {
            case null:
                return Say($"replayed {frames} frames, to where the record stops (the recorded run did not close it); " +
                    $"the state hash is {hash}", 0);
            case { Crash: { } failure, CrashedInFrame: true } crash:
                return Say($"the replay parted from the record: the recorded run crashed in frame {crash.Frames} ({failure}), " +
                    "and the replay did not", PartedFromRecord);
            case { Crash: { } failure } ending:
                string upTo = $"up to where the recorded run stopped for a failure on another thread ({failure})";
                return ending.StateHash == hash
                    ? Say($"replayed {frames} frames, {upTo}: the state is the recorded run's (state hash {hash})", 0)
                    : Say($"the replay parted from the record: after {frames} frames, {upTo}, the state hash is {hash}, " +
                        $"and the recorded run's was {ending.StateHash ?? "not taken"}", PartedFromRecord);
            case { } ending when ending.StateHash == hash:
                return Say($"replayed {frames} frames: the state is the recorded run's (state hash {hash})", 0);
            case { } ending:
                return Say($"the replay parted from the record: after {frames} frames the state hash is {hash}, and the " +
                    $"recorded run ended in {ending.StateHash}", PartedFromRecord);
        }
    }

    /// <summary>The game failed in the replay: the crash the record ends in, played again, or one of its own.</summary>
    private int Crashed(Exception e)
    {
        int frame = _replay.FramesBegun;
        string failure = CrashGuard.OneLine(e);
        var ending = _replay.EndingAfterCrash();
        bool asRecorded = ending is { Crash: { } recorded, CrashedInFrame: true } && ending.Frames == frame && recorded == failure;
        // A failure of game code is in the log already, with where it came from.
        if (e is not GameCodeFailedException) Console.Error.WriteLine(e.ToString());
        return Say(asRecorded
            ? $"the replay crashed in frame {frame} as the recorded run did: {failure}"
            : $"the replay crashed in frame {frame}, where the recorded run went on: {failure}", CrashGuard.ExitCode);
    }

    private static int Say(string line, int code)
    {
        if (code == 0) Console.Out.WriteLine($"Deckhand: {line}");
        else Console.Error.WriteLine($"Deckhand: {line}");
        return code;
    }

    public void Dispose()
    {
        _window?.Forget(_services?.Events);
        _services?.Dispose();
        _window?.Dispose();
        _world.Dispose();
    }
}

/// <summary>The window a replay is watched in: drawn as the game was, paced at the recorded frame times, sized as
/// the recorded window was; F3 shows the debug overlay.</summary>
internal sealed class ReplayWindow : IDisposable
{
    private readonly DesktopOptions _o;
    private readonly World _world;
    private readonly RunReplay _replay;
    private readonly WindowFrame _frame;
    private readonly RaylibAudio _audio;
    private readonly DesktopInput _keys;
    private readonly FramePacer _pacer = new();
    private readonly Action _screenshot;
    private string? _screenshotError;

    public ReplayWindow(DesktopOptions o, World world, RunReplay replay)
    {
        _o = o;
        _world = world;
        _replay = replay;
        DesktopApp.OpenWindow("Deckhand (replay)");
        _frame = new WindowFrame(m => world.Log.Write(LogLevel.Warning, m));
        _audio = new RaylibAudio(m => world.Log.Write(LogLevel.Info, m));
        // Only the window's own keys: the game's input comes from the record.
        _keys = new DesktopInput(world, _frame.Layout);
        if (world.Audio is RecordingAudioOutput recorder) recorder.Next = _audio;
        else world.Audio = _audio;
        _screenshot = () => _screenshotError = DesktopApp.SaveScreenshot(_o.ScreenshotPath!);
        world.Render = Draw;
    }

    public bool Closed => Raylib.WindowShouldClose();

    public void Listen(AnalyticsEventLog events) => _frame.Overlay.Listen(events);

    public void Forget(AnalyticsEventLog? events)
    {
        if (events is not null) _frame.Overlay.Forget(events);
    }

    public void BeginFrame()
    {
        _keys.BeginFrame([], _replay.Frames + 1);
        if (_keys.Pressed(KeyboardKey.F3)) _frame.Overlay.Visible = !_frame.Overlay.Visible;
    }

    /// <summary>After a frame: the window takes the recorded size, and the frame lasts as long as it did.</summary>
    public void EndFrame()
    {
        if (_replay.Frames == 1) RaylibLog.SetLevel(TraceLogLevel.Warning);
        // A size no window can have (a damaged record) leaves the window as it is.
        var size = _replay.ScreenPixels;
        bool possible = size.X is >= WindowPlacement.MinWidth and <= WindowPlacement.MaxSide &&
            size.Y is >= WindowPlacement.MinHeight and <= WindowPlacement.MaxSide;
        if (possible && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) &&
            ((int)size.X != Raylib.GetScreenWidth() || (int)size.Y != Raylib.GetScreenHeight()))
            Raylib.SetWindowSize((int)size.X, (int)size.Y);
        _pacer.WaitSeconds(_world.UnscaledDeltaTime);
    }

    /// <summary>Why the screenshot asked for could not be written; null when it was, or is still to come.</summary>
    public string? ScreenshotError => _screenshotError;

    private void Draw()
    {
        var stick = DesktopApp.CornerStick(_keys.Stick, _replay.PointerStick, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool last = _o.ScreenshotPath is not null && _replay.Frames + 1 == _o.Frames;
        _frame.Draw(_world, stick, last ? _screenshot : null);
        _audio.Update();
    }

    public void Dispose()
    {
        _world.Render = null;
        _audio.Dispose();
        _frame.Dispose();
        Raylib.CloseWindow();
    }
}
