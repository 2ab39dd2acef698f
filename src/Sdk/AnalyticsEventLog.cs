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
/// appended to it as one JSON line. Each line is flushed as it is written, so a crash loses nothing reported.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    public const string FileName = "events.jsonl";
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<AnalyticsRecord> _records = new();
    private readonly Func<DateTime> _now;
    private readonly Action<string> _error;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private FileStream? _file;

    /// <param name="now">The engine's wall clock.</param>
    /// <param name="error">Where a failing event file is reported, once.</param>
    public AnalyticsEventLog(Func<DateTime> now, Action<string> error)
    {
        _now = now;
        _error = error;
    }

    /// <summary>Most records kept in memory; the older half goes when it is reached. The file keeps everything.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<AnalyticsRecord> Records => _records;

    /// <summary>The event file being appended to, if any.</summary>
    public string? FilePath { get; private set; }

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
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 16 * 1024);
            FilePath = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error($"analytics events cannot be written to '{path}' ({e.Message}); they are kept in memory only");
            return false;
        }
    }

    public AnalyticsRecord Add(string kind, string name, int? level, IReadOnlyList<EventParameter>? parameters = null)
    {
        // A copy: callers may reuse their list after the call.
        var record = new AnalyticsRecord(_now(), kind, name, level,
            parameters is null ? Array.Empty<EventParameter>() : parameters.ToArray());
        if (_records.Count >= Math.Max(1, Capacity)) _records.RemoveRange(0, Math.Max(1, _records.Count / 2));
        _records.Add(record);
        if (_file is not null) Append(record);
        Recorded?.Invoke(record);
        return record;
    }

    public IEnumerable<AnalyticsRecord> OfKind(string kind) => _records.Where(r => r.Kind == kind);
    public IEnumerable<AnalyticsRecord> Named(string name) => _records.Where(r => r.Name == name);
    public void Clear() => _records.Clear();

    private void Append(AnalyticsRecord record)
    {
        try
        {
            _buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(_buffer, WriterOptions)) WriteLine(w, record);
            _buffer.GetSpan(1)[0] = (byte)'\n';
            _buffer.Advance(1);
            _file!.Write(_buffer.WrittenSpan);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"analytics events can no longer be written to '{FilePath}' ({e.Message}); they are kept in memory only");
            CloseFile();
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

    private void CloseFile()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    public void Dispose() => CloseFile();
}
