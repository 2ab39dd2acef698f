using Deckhand.StoreWriter;

namespace Deckhand.Engine.Tests.Storage;

/// <summary>The store's writer thread: frames written in order by the time it closes, and a full disk that never stops play.</summary>
public sealed class BackgroundWriteTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<(string Line, int Thread)> _errors = new();

    public void Dispose() => _dir.Dispose();

    private SqlitePreferenceStore Open() =>
        SqlitePreferenceStore.Open(_dir.Path, line => _errors.Add((line, Environment.CurrentManagedThreadId)));

    private List<string> Lines() => _errors.Select(e => e.Line).ToList();

    /// <summary>Every key and value the store holds, as text.</summary>
    private static Dictionary<string, string> Contents(IPreferenceStore s) => s.Keys.ToDictionary(k => k, k =>
        $"{s.GetInt(k, int.MinValue)}|{BitConverter.SingleToInt32Bits(s.GetFloat(k, float.NaN))}|{s.GetString(k, "\0")}");

    /// <summary>A frame that also lays a new 8 KB text, so that its write needs new pages of the file.</summary>
    // One buffer for every frame's text set as characters, written over each time: the store must keep its own copy.
    private static readonly char[] Shared = new char[8192];

    private static void GrowingFrame(IPreferenceStore s, int n)
    {
        FrameValues.Write(s, n);
        var text = new string((char)('a' + n % 26), 8192);
        if (n % 2 == 1)
        {
            s.SetString($"log.{n}", text);
            return;
        }
        text.CopyTo(Shared);
        s.SetString($"log.{n}", Shared.AsSpan());
        Array.Fill(Shared, '?');
    }

    [Fact]
    public void Closing_the_store_writes_every_committed_frame_in_order()
    {
        using (var s = Open())
        {
            // Faster than any disk: the writer falls behind, and commits wait for room in its queue.
            for (int n = 1; n <= 400; n++)
            {
                FrameValues.Write(s, n);
                s.Commit();
            }
            FrameValues.Write(s, 401); // never committed: dropped, as a crash would drop it
        }
        using (var s = Open())
        {
            Assert.Equal(400, s.GetInt(FrameValues.FrameKey));
            Assert.Equal("", FrameValues.Mismatch(s, 400));
        }
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_full_disk_is_one_line_play_goes_on_from_memory_and_everything_is_saved_once_there_is_room()
    {
        int me = Environment.CurrentManagedThreadId;
        using (var s = Open())
        {
            for (int n = 1; n <= 5; n++)
            {
                GrowingFrame(s, n);
                s.Commit();
            }
            s.Flush();
            Assert.Empty(_errors);

            s.LimitPagesForTests(1);
            for (int n = 6; n <= 60; n++)
            {
                GrowingFrame(s, n);
                s.Commit();
                Assert.Equal(n, s.GetInt(FrameValues.FrameKey));
            }
            s.Flush();
            string failed = Assert.Single(Lines());
            Assert.StartsWith("Preferences: could not save to prefs.db (the disk is full); play goes on", failed);

            // Room again: the next retry writes what was kept, all at once.
            s.LimitPagesForTests(1 << 30);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (_errors.Count < 2 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
                s.Commit();
            }
            Assert.Equal([failed, "Preferences: saving to prefs.db works again; nothing was lost."], Lines());
            GrowingFrame(s, 61);
            s.Commit();
            var final = Contents(s);
            s.Dispose();

            using var again = Open();
            Assert.Equal(final, Contents(again));
        }
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Equal(me, e.Thread));
    }

    [Fact]
    public void Changes_still_unsaved_at_the_end_are_said_lost_and_the_file_keeps_the_last_whole_frame_written()
    {
        Dictionary<string, string> written;
        using (var s = Open())
        {
            for (int n = 1; n <= 10; n++)
            {
                GrowingFrame(s, n);
                s.Commit();
            }
            s.Flush();
            written = Contents(s);

            s.LimitPagesForTests(1);
            for (int n = 11; n <= 30; n++)
            {
                GrowingFrame(s, n);
                s.Commit();
            }
        }
        var lines = Lines();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Preferences: could not save to prefs.db (the disk is full)", lines[0]);
        Assert.Equal("Preferences: could not save the changes since the first failure to prefs.db (the disk is full); they are lost.",
            lines[1]);

        _errors.Clear();
        using (var s = Open()) Assert.Equal(written, Contents(s));
        Assert.Empty(_errors);
    }
}
