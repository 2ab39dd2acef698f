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

/// <summary>One call of an analytics service, as the log keeps it. <see cref="Level"/> is absent for calls that carry none.</summary>
/// <remarks>
/// A view of the log's memory, which keeps the newest <see cref="AnalyticsEventLog.Capacity"/> calls: a record reads
/// as it was until that many newer ones have come (or the log is cleared), and then throws rather than show another
/// call's values. What must last longer is copied out of it.
/// </remarks>
public readonly struct AnalyticsRecord : IEquatable<AnalyticsRecord>
{
    private readonly AnalyticsEventLog _log;
    private readonly long _number;

    internal AnalyticsRecord(AnalyticsEventLog log, long number) => (_log, _number) = (log, number);

    private ref readonly AnalyticsEventLog.Slot Slot => ref _log.SlotOf(_number);

    public DateTime Time => Slot.Time;
    public string Kind => Slot.Kind;
    public string Name => Slot.Name;
    public int? Level => Slot.Level;

    /// <summary>The parameters in the order they were sent.</summary>
    public ParameterList Parameters => new(_log, _number);

    /// <summary>Whether the log still keeps it.</summary>
    public bool IsKept => _log is not null && _log.Keeps(_number);

    /// <summary>The value of the first parameter with that name, or null.</summary>
    public object? this[string parameter] => Find(parameter, out var p) ? p.Value : null;

    /// <summary>The first parameter with that name.</summary>
    public bool Find(string parameter, out EventParameter found)
    {
        foreach (ref readonly var p in Parameters.Span)
        {
            if (p.Name != parameter) continue;
            found = p;
            return true;
        }
        found = default;
        return false;
    }

    public bool Equals(AnalyticsRecord other) => ReferenceEquals(_log, other._log) && _number == other._number;
    public override bool Equals(object? obj) => obj is AnalyticsRecord other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_log, _number);
    public static bool operator ==(AnalyticsRecord a, AnalyticsRecord b) => a.Equals(b);
    public static bool operator !=(AnalyticsRecord a, AnalyticsRecord b) => !a.Equals(b);

    public override string ToString() =>
        $"{Time:O} {Kind} {Name} {Level} {string.Join(", ", Parameters.Select(p => p.ToString()))}";

    /// <summary>A record's parameters, read from the log's memory.</summary>
    public readonly struct ParameterList : IReadOnlyList<EventParameter>
    {
        private readonly AnalyticsEventLog _log;
        private readonly long _number;

        internal ParameterList(AnalyticsEventLog log, long number) => (_log, _number) = (log, number);

        public ReadOnlySpan<EventParameter> Span => _log.ParametersOf(_number);

        public EventParameter this[int index] => Span[index];

        public int Count => Span.Length;

        public Enumerator GetEnumerator() => new(this);

        IEnumerator<EventParameter> IEnumerable<EventParameter>.GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() =>
            ((IEnumerable<EventParameter>)this).GetEnumerator();

        public struct Enumerator(ParameterList list)
        {
            private int _index = -1;

            public readonly EventParameter Current => list[_index];

            public bool MoveNext() => ++_index < list.Count;
        }
    }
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

    // The records in memory: a ring of slots, and their parameters one after another in a ring of their own (which
    // grows while the log fills), so that keeping an event makes no object and the collector has little to look at.
    internal struct Slot
    {
        public DateTime Time;
        public string Kind, Name;
        public int? Level;
        public int Start, Count;
    }

    private Slot[] _slots = [];
    private int _first, _count;
    // Records are numbered as they come; this is the number of the oldest kept.
    private long _firstNumber;
    private EventParameter[] _parameters = [];
    // Where the next parameters go, and whether the kept ones run past the end of the array and on from its start.
    private int _parameterEnd;
    private bool _wrapped;
    private readonly RecordList _records;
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
        _records = new RecordList(this);
        Capacity = 10_000;
    }

    /// <summary>
    /// Most records kept in memory: the newest, each new one in the place of the oldest once it is full. The file keeps
    /// everything. Setting it keeps the newest that fit.
    /// </summary>
    public int Capacity
    {
        get => _slots.Length;
        set
        {
            int capacity = Math.Max(1, value);
            if (capacity == _slots.Length) return;
            while (_count > capacity) DropOldest();
            var slots = new Slot[capacity];
            for (int i = 0; i < _count; i++) slots[i] = _slots[(_first + i) % _slots.Length];
            (_slots, _first, _filled) = (slots, 0, false);
        }
    }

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

    /// <summary>Records a call; the parameters are copied, so the caller may reuse what held them.</summary>
    public AnalyticsRecord Add(string kind, string name, int? level, ReadOnlySpan<EventParameter> parameters = default)
    {
        if (_count == _slots.Length)
        {
            if (!_filled) RoomForMoreThanTheKept();
            DropOldest();
        }
        int start = Place(parameters.Length);
        parameters.CopyTo(_parameters.AsSpan(start));
        _parameterEnd = start + parameters.Length;
        _slots[(_first + _count) % _slots.Length] = new Slot
        {
            Time = _now(), Kind = kind, Name = name, Level = level, Start = start, Count = parameters.Length,
        };
        var record = new AnalyticsRecord(this, _firstNumber + _count++);
        if (_open is not null) Append(record);
        Recorded?.Invoke(record);
        return record;
    }

    public IEnumerable<AnalyticsRecord> OfKind(string kind) => _records.Where(r => r.Kind == kind);
    public IEnumerable<AnalyticsRecord> Named(string name) => _records.Where(r => r.Name == name);

    /// <summary>Forgets the records in memory; the ones read before read no more.</summary>
    public void Clear()
    {
        while (_count > 0) DropOldest();
        _filled = false;
    }

    internal bool Keeps(long number) => number >= _firstNumber && number - _firstNumber < _count;

    internal ref readonly Slot SlotOf(long number)
    {
        if (!Keeps(number))
            throw new InvalidOperationException($"this analytics record is no longer kept: the log keeps the newest {Capacity}");
        return ref _slots[(int)((_first + number - _firstNumber) % _slots.Length)];
    }

    internal ReadOnlySpan<EventParameter> ParametersOf(long number)
    {
        ref readonly var slot = ref SlotOf(number);
        return _parameters.AsSpan(slot.Start, slot.Count);
    }

    private void DropOldest()
    {
        ref var oldest = ref _slots[_first];
        // Nothing keeps the texts of an event gone alive.
        Array.Clear(_parameters, oldest.Start, oldest.Count);
        int start = oldest.Start;
        oldest = default;
        _first = (_first + 1) % _slots.Length;
        _firstNumber++;
        if (--_count == 0) (_parameterEnd, _wrapped) = (0, false);
        // The oldest kept now lies before the one gone: the kept ones no longer run past the end.
        else if (_wrapped && _slots[_first].Start < start) _wrapped = false;
    }

    /// <summary>Where <paramref name="count"/> parameters go: after the newest's, from the start again, or in a larger array.</summary>
    private int Place(int count)
    {
        if (count == 0) return _parameterEnd;
        int oldest = _count == 0 ? 0 : _slots[_first].Start;
        if (_count == 0 && count <= _parameters.Length) return 0;
        if (_count > 0 && !_wrapped)
        {
            if (_parameterEnd + count <= _parameters.Length) return _parameterEnd;
            if (count <= oldest)
            {
                _wrapped = true;
                return 0;
            }
        }
        else if (_count > 0 && _parameterEnd + count <= oldest) return _parameterEnd;
        Grow(count);
        return _parameterEnd;
    }

    // Whether the log has been full: from then on it keeps about as many parameters as it does now.
    private bool _filled;

    /// <summary>
    /// The first time the log is full, room for half as many parameters again as it keeps: from then on it holds a
    /// steady number of records, and the parameters grow no more unless the events come to carry half as many again
    /// (without it they would, once, whenever the kept ones next outgrew the array: a large copy in some frame of play
    /// long after). Not twice: the array is most of what a full collection has to look at in a short game.
    /// </summary>
    private void RoomForMoreThanTheKept()
    {
        _filled = true;
        int room = KeptParameters() * 3 / 2;
        if (_parameters.Length < room) MoveParameters(room);
    }

    private int KeptParameters()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++) kept += _slots[(_first + i) % _slots.Length].Count;
        return kept;
    }

    /// <summary>A larger array for the parameters, the kept ones first and in order.</summary>
    private void Grow(int count) =>
        MoveParameters(Math.Max(Math.Max(64, _parameters.Length * 2), 2 * (KeptParameters() + count)));

    private void MoveParameters(int size)
    {
        var parameters = new EventParameter[size];
        int at = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[(_first + i) % _slots.Length];
            _parameters.AsSpan(slot.Start, slot.Count).CopyTo(parameters.AsSpan(at));
            slot.Start = at;
            at += slot.Count;
        }
        (_parameters, _parameterEnd, _wrapped) = (parameters, at, false);
    }

    private AnalyticsRecord At(int index) => new(this, _firstNumber + index);

    /// <summary>The records in memory, oldest first.</summary>
    private sealed class RecordList(AnalyticsEventLog log) : IReadOnlyList<AnalyticsRecord>
    {
        public AnalyticsRecord this[int index] =>
            (uint)index < (uint)log._count ? log.At(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => log._count;

        public IEnumerator<AnalyticsRecord> GetEnumerator()
        {
            for (int i = 0; i < log._count; i++) yield return log.At(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private Utf8JsonWriter? _json;

    private void Append(AnalyticsRecord record)
    {
        _buffer.ResetWrittenCount();
        // One writer for every line, set back to the start of the buffer each time.
        if (_json is null) _json = new Utf8JsonWriter(_buffer, WriterOptions);
        else _json.Reset(_buffer);
        WriteLine(_json, record);
        _json.Flush();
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
        Span<char> time = stackalloc char[32];
        r.Time.TryFormat(time, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..length]);
        w.WriteString("kind", r.Kind);
        w.WriteString("name", r.Name);
        if (r.Level is int level) w.WriteNumber("level", level);
        else w.WriteNull("level");
        w.WriteStartObject("parameters");
        foreach (ref readonly var p in r.Parameters.Span)
        {
            w.WritePropertyName(p.Name);
            WriteValue(w, p);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, in EventParameter p)
    {
        switch (p.Kind)
        {
            case ParameterKind.Text: w.WriteStringValue(p.Text); return;
            case ParameterKind.Int: w.WriteNumberValue((int)p.Number); return;
            case ParameterKind.Bool: w.WriteBooleanValue(p.Number != 0); return;
            case ParameterKind.Double: WriteValue(w, p.Number); return;
            default: WriteValue(w, p.Value); return;
        }
    }

    private static void WriteValue(Utf8JsonWriter w, double d)
    {
        // JSON has no NaN or infinity; keep such a value readable rather than fail the report.
        if (!double.IsFinite(d)) w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
        else w.WriteNumberValue(d);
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

    public void Dispose()
    {
        CloseFile();
        _json?.Dispose();
        _json = null;
    }
}
