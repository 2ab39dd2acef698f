using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Deckhand.Sdk;

/// <summary>Kinds of recorded analytics calls, as written to the event file.</summary>
public static class EventKind
{
    public const string Custom = "custom";
    public const string LevelStarted = "level_started";
    public const string LevelCompleted = "level_completed";
    public const string LevelFailed = "level_failed";
    public const string Attribution = "attribution";
    public const string AnalyticsInit = "analytics_init";
    public const string Analytics = "analytics";
}

/// <summary>One call of an analytics service. <see cref="Level"/> is absent for calls that carry none.</summary>
public sealed record AnalyticsRecord(DateTime Time, string Kind, string Name, int? Level, IReadOnlyList<EventParameter> Parameters)
{
    /// <summary>The value of the first parameter with that name, or null.</summary>
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>
/// Every analytics call of the run, kept in memory (for tests and the debug overlay) and, when a file is set,
/// appended to it as one JSON line. Each line is written as it comes, so a crash loses nothing reported.
/// </summary>
/// <remarks>
/// Reporting never fails towards the game. When the file cannot be written (a full disk, an I/O error) one line says
/// so; the lines not written wait in memory (at most <see cref="MaxUnwrittenBytes"/>, the oldest go first) and are
/// written, in order, at the first try that works: one a second, as events come, and when the log is closed. A line
/// cut short by the failure is taken off the end of the file before writing goes on.
/// </remarks>
public sealed class AnalyticsEventLog : IDisposable
{
    public const string FileName = "events.jsonl";
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>How often a file that failed is tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    /// <summary>How far back from the end a cut line is looked for; the game's lines are far shorter.</summary>
    private const int LongestLine = 64 * 1024;

    private readonly List<AnalyticsRecord> _records = new();
    private readonly Func<DateTime> _now;
    private readonly Action<string> _error;
    private readonly Action<string> _info;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);

    // Where lines go: how to open the file (again), the open stream, and what could not be written yet.
    private Func<Stream>? _open;
    private Stream? _file;
    private readonly Queue<byte[]> _unwritten = new();
    private long _unwrittenBytes;
    private long _dropped;
    private bool _failing;
    private DateTime _nextTry;

    /// <param name="now">The engine's wall clock.</param>
    /// <param name="error">Where a failing event file is reported, once until it works again.</param>
    /// <param name="info">Where its working again is reported; the error callback when not given.</param>
    public AnalyticsEventLog(Func<DateTime> now, Action<string> error, Action<string>? info = null)
    {
        _now = now;
        _error = error;
        _info = info ?? error;
    }

    /// <summary>Most records kept in memory; the older half goes when it is reached. The file keeps everything.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>Most bytes of lines kept for the file while it cannot be written.</summary>
    public long MaxUnwrittenBytes { get; set; } = 4L << 20;

    public IReadOnlyList<AnalyticsRecord> Records => _records;

    /// <summary>The event file being appended to, if any.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Lines waiting for the file to take them again.</summary>
    public int Unwritten => _unwritten.Count;

    /// <summary>Raised after each record (the debug overlay listens).</summary>
    public event Action<AnalyticsRecord>? Recorded;

    /// <summary>Appends to <c>events.jsonl</c> in <paramref name="folder"/>; false (and one error line) if it cannot be opened.</summary>
    public bool OpenFile(string folder)
    {
        CloseFile();
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = OpenForAppending(path);
            WriteTo(() => OpenForAppending(path), path, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error($"analytics events cannot be written to '{path}' ({e.Message}); they are kept in memory only");
            return false;
        }
    }

    /// <summary>
    /// Appends the lines to what <paramref name="open"/> opens, opened again after a failure; <paramref name="name"/>
    /// names it in the log's lines. For a file, <see cref="OpenFile"/>; tests give a writer of their own.
    /// </summary>
    public void WriteTo(Func<Stream> open, string name, Stream? opened = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        CloseFile();
        _open = open;
        _file = opened;
        FilePath = name;
    }

    public AnalyticsRecord Add(string kind, string name, int? level, IReadOnlyList<EventParameter>? parameters = null)
    {
        // A copy: callers may reuse their list after the call.
        var record = new AnalyticsRecord(_now(), kind, name, level,
            parameters is null ? Array.Empty<EventParameter>() : parameters.ToArray());
        if (_records.Count >= Math.Max(1, Capacity)) _records.RemoveRange(0, Math.Max(1, _records.Count / 2));
        _records.Add(record);
        if (_open is not null) Append(record);
        Recorded?.Invoke(record);
        return record;
    }

    public IEnumerable<AnalyticsRecord> OfKind(string kind) => _records.Where(r => r.Kind == kind);
    public IEnumerable<AnalyticsRecord> Named(string name) => _records.Where(r => r.Name == name);
    public void Clear() => _records.Clear();

    private void Append(AnalyticsRecord record)
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer, WriterOptions)) WriteLine(w, record);
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);

        if (!_failing)
        {
            try
            {
                _file ??= _open!();
                _file.Write(_buffer.WrittenSpan);
                _file.Flush();
                return;
            }
            catch (Exception e) when (IsWriteFault(e))
            {
                _failing = true;
                _nextTry = _now() + RetryInterval;
                DropFile();
                _error($"analytics events can no longer be written to '{FilePath}' ({e.Message}); they are kept in memory " +
                    "and written when it works again");
            }
        }
        Keep(_buffer.WrittenSpan.ToArray());
        if (_now() >= _nextTry) CatchUp();
    }

    private void Keep(byte[] line)
    {
        _unwritten.Enqueue(line);
        _unwrittenBytes += line.Length;
        while (_unwrittenBytes > MaxUnwrittenBytes && _unwritten.Count > 1)
        {
            _unwrittenBytes -= _unwritten.Dequeue().Length;
            _dropped++;
        }
    }

    /// <summary>Writes what waits, oldest first; true when nothing waits any more.</summary>
    private bool CatchUp()
    {
        _nextTry = _now() + RetryInterval;
        int written = 0;
        try
        {
            _file ??= _open!();
            while (_unwritten.TryPeek(out var line))
            {
                // A line counts as written once it is flushed: a writer that buffers could still lose it.
                _file.Write(line);
                _file.Flush();
                _unwritten.Dequeue();
                _unwrittenBytes -= line.Length;
                written++;
            }
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            // Still failing: the rest waits for the next try. A line cut short is mended when the file opens again.
            DropFile();
            return false;
        }
        string lost = _dropped == 0 ? "" : $"; {_dropped} older ones did not fit in memory and are lost";
        _info($"analytics events are written to '{FilePath}' again: {written} kept meanwhile are in it{lost}");
        _failing = false;
        _dropped = 0;
        return true;
    }

    private static bool IsWriteFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    /// <summary>
    /// Opens the file to add lines at its end. A last line cut short (a write that failed half way, a crash) is taken
    /// off first, so every line of the file stays one whole event.
    /// </summary>
    public static FileStream OpenForAppending(string path)
    {
        // Unbuffered: each line goes to the file as it is written, and a failed write leaves nothing behind to flush.
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            long length = file.Length;
            if (length > 0)
            {
                int tail = (int)Math.Min(length, LongestLine);
                var bytes = new byte[tail];
                file.Position = length - tail;
                file.ReadExactly(bytes);
                int lastBreak = Array.LastIndexOf(bytes, (byte)'\n');
                if (lastBreak == tail - 1)
                {
                    // Ends whole.
                }
                else if (lastBreak >= 0 || tail == length)
                {
                    file.SetLength(length - tail + lastBreak + 1);
                }
                else
                {
                    // No end of line this far back: not a line the game wrote. Keep it, and start a line of our own.
                    file.Position = length;
                    file.Write("\n"u8);
                }
            }
            file.Seek(0, SeekOrigin.End);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Writes one record as the JSON object of its event-file line.</summary>
    public static void WriteLine(Utf8JsonWriter w, AnalyticsRecord r)
    {
        w.WriteStartObject();
        w.WriteString("time", r.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
        w.WriteString("kind", r.Kind);
        w.WriteString("name", r.Name);
        if (r.Level is int level) w.WriteNumber("level", level);
        else w.WriteNull("level");
        w.WriteStartObject("parameters");
        foreach (var p in r.Parameters)
        {
            w.WritePropertyName(p.Name);
            WriteValue(w, p.Value);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no NaN or infinity; keep such a value readable rather than fail the report.
            case double d when !double.IsFinite(d): w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.WriteNumberValue(d); break;
            case float f when !float.IsFinite(f): w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case float f: w.WriteNumberValue((double)f); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IFormattable x: w.WriteStringValue(x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private void DropFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            // What it still held is among the lines kept in memory.
        }
        _file = null;
    }

    /// <summary>Writes what still waits (one last try), then closes the file.</summary>
    private void CloseFile()
    {
        if (_open is not null && _unwritten.Count > 0 && !CatchUp())
        {
            _error($"{_unwritten.Count + _dropped} analytics events could not be written to '{FilePath}' and are lost");
        }
        DropFile();
        _open = null;
        _unwritten.Clear();
        _unwrittenBytes = 0;
        _dropped = 0;
        _failing = false;
        FilePath = null;
    }

    public void Dispose() => CloseFile();
}
