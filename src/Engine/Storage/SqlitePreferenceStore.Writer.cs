using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Deckhand.Engine;

/// <summary>The writer thread: takes the committed frames in order and writes each in one transaction.</summary>
/// <remarks>
/// While frames keep coming the writer looks for the next one every 2 ms instead of being woken by each commit,
/// which would cost the main thread more than the whole hand-over. SQLite checkpoints the journal after a commit
/// once it has grown, on this thread, so a slow checkpoint only lets frames queue. When a write fails (a full
/// disk, an I/O error) the game plays on: the frames that could not be written are merged, the last value of each
/// key, and written together in one transaction once a retry works, so the file always holds the state after some
/// whole frame.
/// </remarks>
public sealed partial class SqlitePreferenceStore
{
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan PollFor = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(10);

    // The writer's own; the thread that opens the store uses them until the writer starts.
    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _clear;
    private Thread? _writer;
    private FileStream? _lock;
    private readonly Dictionary<string, Change> _unsaved = new(StringComparer.Ordinal);
    private bool _unsavedClearAll;
    private bool _failing;
    private string _failure = "";
    private long _lastTry;
    private long _lastFrameAt;
    private long _pageLimit = -1;

    private void StartWriter()
    {
        _writer = new Thread(WriteFrames) { IsBackground = true, Name = "prefs writer" };
        _writer.Start();
    }

    /// <summary>Lets the file grow to at most <paramref name="pages"/> pages (or its present size, if larger): a full
    /// disk, for tests. Takes effect at the writer's next write.</summary>
    internal void LimitPagesForTests(long pages) => Interlocked.Exchange(ref _pageLimit, pages);

    private void WriteFrames()
    {
        try
        {
            while (true)
            {
                long taken = _taken;
                // Closing is read first: every frame committed before it is then seen below.
                bool closing = _closing;
                if (Volatile.Read(ref _handed) > taken)
                {
                    var frame = _ring[taken % MaxPendingFrames];
                    _lastFrameAt = MonotonicClock.Timestamp;
                    if (_failing || !TryWrite(frame.ClearAll, frame.Changes, frame)) Keep(frame);
                    frame.Changes.Clear();
                    frame.TextsUsed = 0;
                    frame.ClearAll = false;
                    Volatile.Write(ref _taken, taken + 1);
                    lock (_gate) Monitor.PulseAll(_gate); // a commit or a flush may be waiting for room
                }
                else if (closing)
                {
                    if (_failing) RetryUnsaved();
                    break;
                }
                else if (!RetryDue())
                {
                    WaitForFrame(taken);
                }
                if (RetryDue()) RetryUnsaved();
            }
            if (_failing)
                _messages.Enqueue(
                    $"Preferences: could not save the changes since the first failure to {FileName} ({_failure}); they are lost.");
        }
        catch (Exception e)
        {
            // A fault of the writer itself must not end the game: say it, and play on from memory.
            _messages.Enqueue($"Preferences: the writer of {FileName} stopped ({e.GetType().Name}); changes from now on are not saved.");
        }
        finally
        {
            lock (_gate)
            {
                _writerGone = true;
                Monitor.PulseAll(_gate);
            }
            CloseConnection();
        }
    }

    /// <summary>Waits for the next frame: while play commits, looks again every PollInterval; after a quiet spell,
    /// sleeps until a commit wakes this thread.</summary>
    private void WaitForFrame(long taken)
    {
        lock (_gate)
        {
            bool playing = MonotonicClock.Since(_lastFrameAt) < PollFor;
            _writerAsleep = !playing;
            // The commit publishes its frame, then reads this flag; this thread sets the flag, then looks again.
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _handed) == taken && !_closing) Monitor.Wait(_gate, playing ? PollInterval : UntilRetry());
            _writerAsleep = false;
        }
    }

    private bool RetryDue() => _failing && MonotonicClock.Since(_lastTry) >= RetryInterval;

    private TimeSpan UntilRetry()
    {
        if (!_failing) return Timeout.InfiniteTimeSpan;
        var left = RetryInterval - MonotonicClock.Since(_lastTry);
        return left > TimeSpan.FromMilliseconds(1) ? left : TimeSpan.FromMilliseconds(1);
    }

    /// <summary>Writes one set of changes in one transaction; false (said once, when writes start failing) if it failed.</summary>
    /// <param name="frame">Where the texts set as characters were copied; none for changes that hold their texts.</param>
    private bool TryWrite(bool clearAll, List<Change> changes, Frame? frame)
    {
        try
        {
            long limit = Interlocked.Exchange(ref _pageLimit, -1);
            if (limit >= 0) Exec(_conn, "PRAGMA max_page_count=" + limit.ToString(CultureInfo.InvariantCulture));
            using (var tx = _conn.BeginTransaction())
            {
                _upsert.Transaction = tx;
                _delete.Transaction = tx;
                _clear.Transaction = tx;
                if (clearAll) _clear.ExecuteNonQuery();
                foreach (var c in changes)
                {
                    if (c.Deleted)
                    {
                        _delete.Parameters[0].Value = c.Key;
                        _delete.ExecuteNonQuery();
                        continue;
                    }
                    var e = c.Value;
                    _upsert.Parameters[0].Value = c.Key;
                    _upsert.Parameters[1].Value = (int)e.Kind;
                    var v = _upsert.Parameters[2];
                    v.SqliteType = e.Kind == PrefKind.Text ? SqliteType.Text : SqliteType.Integer;
                    v.Value = e.Kind == PrefKind.Text ? frame?.TextOf(c) ?? e.Text : e.Bits;
                    _upsert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            _lastTry = MonotonicClock.Timestamp;
            _failure = Cause(ex);
            if (!_failing)
                _messages.Enqueue($"Preferences: could not save to {FileName} ({_failure}); play goes on, the changes are " +
                                  $"kept in memory and saving is tried again every {RetryInterval.TotalSeconds:0} s.");
            _failing = true;
            return false;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _clear.Transaction = null;
        }
    }

    /// <summary>Merges a frame that could not be written into the changes kept for the retry.</summary>
    private void Keep(Frame frame)
    {
        if (frame.ClearAll)
        {
            _unsaved.Clear();
            _unsavedClearAll = true;
        }
        // Kept as texts of their own: the frame's copies are reused.
        foreach (var c in frame.Changes)
            _unsaved[c.Key] = c.Text < 0 ? c : c with { Value = new Entry(PrefKind.Text, 0, frame.TextOf(c)), Text = -1, Length = 0 };
    }

    private void RetryUnsaved()
    {
        if (!TryWrite(_unsavedClearAll, new List<Change>(_unsaved.Values), null)) return;
        _unsaved.Clear();
        _unsavedClearAll = false;
        _failing = false;
        _messages.Enqueue($"Preferences: saving to {FileName} works again; nothing was lost.");
    }

    private void CloseConnection()
    {
        try
        {
            try { Exec(_conn, "PRAGMA wal_checkpoint(TRUNCATE)"); }
            catch (SqliteException) { /* the WAL is replayed at the next open */ }
            _upsert.Dispose();
            _delete.Dispose();
            _clear.Dispose();
            _conn.Dispose();
        }
        catch (Exception e)
        {
            // On the writer thread an escaping exception would end the process; the file is safe as it is.
            _messages.Enqueue($"Preferences: could not close {FileName} cleanly ({e.GetType().Name}); it is checked at the next start.");
        }
        finally
        {
            // Only once the last frame is written may another game take the folder.
            _lock?.Dispose();
        }
    }
}
