using System.Globalization;
using System.Text;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Desktop;

/// <summary>
/// What a crash leaves behind: <c>crash-&lt;time&gt;.txt</c> in the data folder (the build, the seed, the failure,
/// the last <see cref="KeptLines"/> lines of the log), the record closed where the run stopped, the store's
/// committed frames on the disk, one line on stderr that names the report, and exit status <see cref="ExitCode"/>.
/// A failure on the main thread comes here from the frame loop; one on another thread from the runtime, and the main
/// thread then stops at the end of its frame.
/// </summary>
internal sealed class CrashGuard : IDisposable
{
    public const int ExitCode = 3;
    public const int KeptLines = 200;

    /// <summary>How long a failing thread waits for the main thread to stop at a frame's end before it stops the game.</summary>
    private static readonly TimeSpan MainThreadGrace = TimeSpan.FromSeconds(5);

    private readonly World _world;
    private readonly string _folder;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    // The log's last lines, kept apart so that another thread can read them while the main one writes.
    private readonly LogLine[] _lines = new LogLine[KeptLines];
    private int _next, _count;
    private readonly object _gate = new();
    private volatile Exception? _otherThread;
    private volatile bool _over;

    /// <param name="folder">Where the report goes: the data folder, or the temporary folder for a run that keeps none.</param>
    public CrashGuard(World world, string folder)
    {
        _world = world;
        _folder = folder;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>The record being written, closed at a crash so that it replays up to it.</summary>
    public RunRecorder? Record { get; set; }

    /// <summary>Another thread failed: the frame loop stops at its next turn with <see cref="StopForOtherThread"/>.</summary>
    public bool OtherThreadFailed => _otherThread is not null;

    /// <summary>Keeps a line of the log for the report; the log's sink calls it, from any thread.</summary>
    public void Keep(LogLine line)
    {
        lock (_gate)
        {
            _lines[_next] = line;
            _next = (_next + 1) % KeptLines;
            if (_count < KeptLines) _count++;
        }
    }

    /// <summary>A failure left the frame loop on the main thread: the report, the record, the store; returns the exit status.</summary>
    public int Crashed(Exception e)
    {
        _over = true;
        string? report = WriteReport(e, "the main thread");
        Record?.Crashed(OneLine(e), inFrame: true);
        FlushStore();
        Say(e, report);
        return ExitCode;
    }

    /// <summary>On the main thread, between frames, after another thread failed: closes the record and the store and
    /// ends the process.</summary>
    public void StopForOtherThread()
    {
        var e = _otherThread!;
        _over = true;
        Record?.Crashed(OneLine(e), inFrame: false);
        FlushStore();
        Environment.Exit(ExitCode);
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception ?? new InvalidOperationException($"a failure of no exception: {args.ExceptionObject}");
        if (_over) return;
        bool main = Environment.CurrentManagedThreadId == _mainThread;
        string thread = main ? "the main thread" : $"the thread '{Thread.CurrentThread.Name ?? "unnamed"}'";
        string? report = WriteReport(e, thread);
        Say(e, report);
        if (!main)
        {
            _otherThread = e;
            // The main thread closes the record and the store at the end of its frame and ends the process; should it
            // not come (stuck), the store's committed frames still go to the disk from here.
            Thread.Sleep(MainThreadGrace);
        }
        _over = true;
        if (main) Record?.Crashed(OneLine(e), inFrame: true);
        FlushStore();
        Environment.Exit(ExitCode);
    }

    private int _flushed;

    private void FlushStore()
    {
        if (Interlocked.Exchange(ref _flushed, 1) != 0) return;
        try
        {
            // Writes every frame handed over; the frame the failure broke off was never committed, and stays out.
            _world.Prefs.Dispose();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Deckhand: the store could not be closed after the crash: {e.Message}");
        }
    }

    private static void Say(Exception e, string? report) =>
        Console.Error.WriteLine(report is null
            ? $"Deckhand: the game crashed ({OneLine(e)}); no crash report could be written"
            : $"Deckhand: the game crashed ({OneLine(e)}); the crash report is in {report}");

    /// <summary>A failure in one line, as the record and the terminal give it.</summary>
    internal static string OneLine(Exception e)
    {
        string message = e.Message.ReplaceLineEndings(" ");
        return $"{e.GetType().Name}: {(message.Length <= 300 ? message : message[..300] + "…")}";
    }

    /// <summary>Writes the report; its path, or null when neither the data folder nor the temporary one takes it.</summary>
    private string? WriteReport(Exception e, string thread)
    {
        var now = DateTime.Now;
        string text = Report(e, thread, now);
        foreach (var folder in new[] { _folder, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(folder);
                string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                for (int n = 1; n < 100; n++)
                {
                    string path = Path.Combine(folder, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
                    try
                    {
                        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                        file.Write(Encoding.UTF8.GetBytes(text));
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Another crash in the same second: the next name.
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The next folder.
            }
        }
        return null;
    }

    private string Report(Exception e, string thread, DateTime now)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"Deckhand crashed on {now:yyyy-MM-dd HH:mm:ss} (this machine's time)\n");
        sb.Append(inv, $"build: {GameRecord.BuildVersion}, content version {BuiltInData.ContentVersion}\n");
        sb.Append(inv, $"seed: {_world.Seed}\n");
        sb.Append(inv, $"frame: {_world.FrameCount}, game time {_world.GameTime:0.00} s\n");
        sb.Append(inv, $"thread: {thread}\n");
        if (Record is { } record) sb.Append(inv, $"record: closed at the crash, after {record.FramesBegun} frames, to replay up to it\n");
        sb.Append("\nthe failure:\n").Append(e).Append("\n\n");
        LogLine[] lines;
        lock (_gate)
        {
            lines = new LogLine[_count];
            for (int i = 0; i < _count; i++) lines[i] = _lines[(_next - _count + i + KeptLines) % KeptLines];
        }
        sb.Append(inv, $"the last {lines.Length} lines of the log:\n");
        foreach (var line in lines) sb.Append(inv, $"[frame {line.Frame}] {line}\n");
        return sb.ToString();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }
}
