using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Deckhand.Engine;

/// <summary>Preference store kept in a SQLite file, one row per key.</summary>
/// <remarks>
/// Reads come from an in-memory copy loaded at open. Changes apply to the copy at once; <see cref="Commit"/> hands
/// all of a frame's changes to a writer thread of the store's own, which writes each frame in one transaction, in
/// order, and checkpoints the journal, so no frame waits for the disk. The writer may fall behind by at most
/// <see cref="MaxPendingFrames"/> frames and <see cref="MaxLag"/>; beyond that a commit waits. With WAL and
/// synchronous NORMAL a killed process loses at most those frames and never a part of one.
/// Values never go into SQL text or into error lines.
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";
    public const string BackupFileName = "prefs.backup.db";
    public const int SchemaVersion = 1;

    /// <summary>Frames handed over but not yet written, the one being written included: what a kill can lose.</summary>
    public const int MaxPendingFrames = 6;

    /// <summary>How long the oldest pending frame may wait for the writer before a commit waits for it.</summary>
    public static readonly TimeSpan MaxLag = TimeSpan.FromMilliseconds(100);

    private readonly struct Entry
    {
        public Entry(PrefKind kind, int bits, string? text, TextSlot? slot = null)
        {
            Kind = kind;
            Bits = bits;
            Text = text;
            Slot = slot;
        }

        public PrefKind Kind { get; }
        /// <summary>The int itself, or the float's bits (so every float, NaN payloads too, reads back exactly).</summary>
        public int Bits { get; }
        /// <summary>A text set as a string; one set as characters is in <see cref="Slot"/>.</summary>
        public string? Text { get; }
        public TextSlot? Slot { get; }
    }

    /// <summary>The characters of a key's text set as characters, kept from write to write (main thread only).</summary>
    private sealed class TextSlot
    {
        public TextBuffer Value;
    }

    /// <summary>
    /// One key of a frame: its new value, or its removal. A text set as characters is copied into the frame's own
    /// <see cref="Frame.Texts"/> (at <paramref name="Text"/>, <paramref name="Length"/> long) for the writer.
    /// </summary>
    private readonly record struct Change(string Key, bool Deleted, Entry Value, int Text = -1, int Length = 0);

    /// <summary>The changes of one commit; each slot of the ring keeps its frame, reused once written.</summary>
    private sealed class Frame
    {
        public bool ClearAll;
        public readonly List<Change> Changes = new();
        /// <summary>Copies of the texts set as characters, kept for the next frames in this slot.</summary>
        public readonly List<char[]> Texts = new();
        public int TextsUsed;
        public long HandedAt;

        /// <summary>A copy of the characters the writer can read while the main thread writes the key again.</summary>
        public int Copy(ReadOnlySpan<char> chars)
        {
            if (TextsUsed == Texts.Count) Texts.Add(new char[Math.Max(64, chars.Length)]);
            if (Texts[TextsUsed].Length < chars.Length) Texts[TextsUsed] = new char[Math.Max(chars.Length, Texts[TextsUsed].Length * 2)];
            chars.CopyTo(Texts[TextsUsed]);
            return TextsUsed++;
        }

        /// <summary>The text a change writes.</summary>
        public string TextOf(in Change c) => c.Text < 0 ? c.Value.Text ?? "" : new string(Texts[c.Text], 0, c.Length);
    }

    // Main thread only.
    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly Action<string> _error;
    private bool _clearAll;
    private bool _disposed;

    // The ring of pending frames between the main thread and the writer. Frame n lies in slot n % MaxPendingFrames;
    // the main thread fills slots and counts them in _handed, the writer empties them and counts them in _taken, so
    // neither waits for the other unless the ring is full or empty. _gate is only for waiting.
    private readonly Frame[] _ring = Enumerable.Range(0, MaxPendingFrames).Select(_ => new Frame()).ToArray();
    private long _handed, _taken;
    private readonly object _gate = new();
    private volatile bool _closing, _writerGone, _writerAsleep;
    // Lines from the writer, said on the thread that commits.
    private readonly ConcurrentQueue<string> _messages = new();

    private SqlitePreferenceStore(SqliteConnection conn, Dictionary<string, Entry> values, Action<string> error)
    {
        _conn = conn;
        Path = conn.DataSource;
        _values = values;
        _error = error;
        _upsert = conn.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Integer);
        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _clear = conn.CreateCommand();
        _clear.CommandText = "DELETE FROM prefs";
    }

    /// <summary>Full path of the store file.</summary>
    public string Path { get; }

    // ---- reads and writes -----------------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text ? e.Text ?? e.Slot!.Value.String() : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(PrefKind.Int, value, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Set(key, new Entry(PrefKind.Text, 0, value ?? ""));

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        // The key's buffer from its last write as characters, if it had one.
        var slot = _values.TryGetValue(key, out var e) && e.Slot is { } kept ? kept : new TextSlot();
        slot.Value.Set(value);
        Set(key, new Entry(PrefKind.Text, 0, null, slot));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = e;
        _dirty.Add(key);
    }

    /// <summary>Hands every change since the last commit to the writer, as one frame.</summary>
    /// <remarks>Waits only when the writer is <see cref="MaxPendingFrames"/> frames or <see cref="MaxLag"/> behind.</remarks>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_messages.IsEmpty) SayMessages();
        if (!_clearAll && _dirty.Count == 0) return;

        if (_writerGone) return; // it stopped on a fault of its own, which it said; the values stay in memory
        long n = _handed;
        if (n - Volatile.Read(ref _taken) == MaxPendingFrames || TooLate(n))
        {
            WaitForRoom(n);
            if (_writerGone) return;
        }

        var frame = _ring[n % MaxPendingFrames];
        frame.ClearAll = _clearAll;
        foreach (var key in _dirty)
        {
            if (!_values.TryGetValue(key, out var e)) frame.Changes.Add(new Change(key, true, default));
            else if (e.Slot is { } slot)
                frame.Changes.Add(new Change(key, false, e, frame.Copy(slot.Value.Chars), slot.Value.Chars.Length));
            else frame.Changes.Add(new Change(key, false, e));
        }
        _dirty.Clear();
        _clearAll = false;
        frame.HandedAt = MonotonicClock.Timestamp;
        Volatile.Write(ref _handed, n + 1);

        // Waking a thread costs the waker 10-20 µs; while frames come, the writer looks for them itself.
        Interlocked.MemoryBarrier();
        if (_writerAsleep) Wake();
    }

    /// <summary>Whether the oldest pending frame has waited for the writer longer than <see cref="MaxLag"/>.</summary>
    private bool TooLate(long handed)
    {
        long oldest = Volatile.Read(ref _taken);
        return oldest < handed && MonotonicClock.Since(_ring[oldest % MaxPendingFrames].HandedAt) > MaxLag;
    }

    private void WaitForRoom(long handed)
    {
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
            while (!_writerGone && (handed - Volatile.Read(ref _taken) == MaxPendingFrames || TooLate(handed))) Monitor.Wait(_gate);
        }
    }

    private void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Waits until the writer has taken every committed frame: written, or kept for a retry while writes fail.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            Monitor.PulseAll(_gate); // no need to wait for the writer's next look
            while (Volatile.Read(ref _taken) < _handed && !_writerGone) Monitor.Wait(_gate);
        }
        SayMessages();
    }

    /// <summary>Writes every committed frame, then closes the file; changes never committed are dropped, as a
    /// crash would drop them.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        if (_writer is { } writer && !writer.Join(CloseTimeout))
            _messages.Enqueue(
                $"Preferences: still writing {FileName} after {CloseTimeout.TotalSeconds:0} s; closing without waiting for it.");
        if (_writer is null) CloseConnection();
        SayMessages();
    }

    private void SayMessages()
    {
        while (_messages.TryDequeue(out var line)) _error(line);
    }

    // ---- helpers --------------------------------------------------------------------------------------------------

    private static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>What went wrong, in words, without paths or values.</summary>
    private static string Cause(Exception ex) => ex switch
    {
        SqliteException { SqliteErrorCode: 13 } => "the disk is full",
        SqliteException { SqliteErrorCode: 8 } => "the file is read-only",
        SqliteException { SqliteErrorCode: 3 or 23 } => "permission denied",
        SqliteException { SqliteErrorCode: 5 or 6 } => "another program holds it locked",
        SqliteException { SqliteErrorCode: 10 } => "an I/O error",
        SqliteException { SqliteErrorCode: 14 } => "the file cannot be opened",
        SqliteException s => $"SQLite error {s.SqliteErrorCode}",
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on the way is missing or is a file",
        IOException io => IoReason(io),
        _ => ex.GetType().Name,
    };

    /// <summary>The system's words for an I/O error ("No space left on device"), without the paths .NET quotes.</summary>
    private static string IoReason(IOException e)
    {
        string m = QuotedPath().Replace(e.Message, "").TrimEnd('.', ' ');
        return m.Length is > 0 and <= 120 && !m.Contains('/') ? m : e.GetType().Name;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\s*:?\s*'[^']*'")]
    private static partial System.Text.RegularExpressions.Regex QuotedPath();
}
