/*
 * Runs one set of expectations against both preference stores, picked by the strings in Kinds. A
 * test gets its store from Make, writes and commits, then goes through Reopen and reads again, so
 * for SQLite the later assertions check what reached the file. Reopen disposes the old store
 * before it makes the next, because a data folder takes only one open store at a time. The stores
 * of a test share one TempDir, and Dispose closes them before the folder goes.
 */
namespace Deckhand.Engine.Tests.Storage;

/// <summary>The store contract, run against the in-memory store and the SQLite one alike.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Holds each store Make returned, including those Reopen has closed already, so a SQLite store
    /// may be closed twice and its Dispose must bear that.
    /// </summary>
    private readonly List<IPreferenceStore> _open = new();

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private IPreferenceStore Make(string kind)
    {
        IPreferenceStore s = kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(_dir.Path, _errors.Add);
        _open.Add(s);
        return s;
    }

    /// <summary>What a later run sees: the same store for memory, the file opened again for SQLite.</summary>
    private IPreferenceStore Reopen(string kind, IPreferenceStore s)
    {
        // A new memory store would start empty, so the same object has to stand for the later run.
        if (kind == "memory") return s;
        s.Dispose();
        return Make(kind);
    }

    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Get_set_has_delete_and_delete_all(string kind)
    {
        var s = Make(kind);
        // A missing key gives the caller's default, or 0 and "" without one, and asking does not
        // create the key.
        Assert.Equal(7, s.GetInt("coins", 7));
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Equal(1.5f, s.GetFloat("speed", 1.5f));
        Assert.Equal("none", s.GetString("name", "none"));
        Assert.Equal("", s.GetString("name"));
        Assert.False(s.HasKey("coins"));

        s.SetInt("coins", 120);
        s.SetFloat("speed", 2.25f);
        s.SetString("name", "Skipper");
        Assert.True(s.HasKey("coins"));
        Assert.Equal(120, s.GetInt("coins", 7));
        Assert.Equal(2.25f, s.GetFloat("speed"));
        Assert.Equal("Skipper", s.GetString("name"));
        Assert.Equal(["coins", "name", "speed"], s.Keys.Order());

        s.SetInt("coins", -5);
        Assert.Equal(-5, s.GetInt("coins"));
        s.DeleteKey("coins");
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("coins"));
        Assert.Equal(7, s.GetInt("coins", 7));
        s.Commit();

        s = Reopen(kind, s);
        Assert.Equal(["name", "speed"], s.Keys.Order());
        s.DeleteAll();
        Assert.Empty(s.Keys);
        Assert.False(s.HasKey("name"));
        s.SetInt("fresh", 1);
        s.Commit();

        s = Reopen(kind, s);
        Assert.Equal(["fresh"], s.Keys);
        Assert.Empty(_errors);
    }

    // A document is written into a buffer its writer reuses: the store keeps a copy of its own, whatever comes after.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_text_set_from_characters_is_the_stores_own_copy_through_commits_and_a_reopen(string kind)
    {
        var s = Make(kind);
        var buffer = new char[32];
        void Set(string key, string text)
        {
            // The # fill overwrites the characters right after the call, so a store that kept the
            // span's memory would read back # signs. The text must fit the 32 characters of the
            // buffer.
            text.CopyTo(buffer);
            s.SetString(key, buffer.AsSpan(0, text.Length));
            Array.Fill(buffer, '#');
        }

        Set("doc", "{\"first\":1}");
        Assert.Equal("{\"first\":1}", s.GetString("doc"));
        s.Commit();
        // Written again before the last frame may have been written, then as a string, then as characters once more.
        Set("doc", "{\"second\":22}");
        s.Commit();
        Set("other", "x");
        s.SetString("doc", "plain");
        s.Commit();
        Assert.Equal("plain", s.GetString("doc"));
        Set("doc", "{\"last\":333}");
        Set("other", "yz");
        // An empty text is a value, not an absence: the read below passes "absent" as its default
        // and must still get "".
        Set("empty", "");
        s.Commit();
        Assert.Equal("{\"last\":333}", s.GetString("doc"));

        s = Reopen(kind, s);
        Assert.Equal(["doc", "empty", "other"], s.Keys.Order());
        Assert.Equal("{\"last\":333}", s.GetString("doc"));
        Assert.Equal("yz", s.GetString("other"));
        Assert.Equal("", s.GetString("empty", "absent"));
        Assert.Empty(_errors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_holds_one_kind_and_other_kinds_read_as_the_default(string kind)
    {
        var s = Make(kind);
        // Each set replaces the value of another kind under the same key, and nothing is
        // converted: the text "3" does not read as the int 3, nor does 3f. The reopens check that
        // the kind is stored with the value.
        s.SetInt("k", 3);
        s.Commit();
        s = Reopen(kind, s);
        Assert.Equal(9.5f, s.GetFloat("k", 9.5f));
        Assert.Equal("d", s.GetString("k", "d"));

        s.SetString("k", "3");
        s.Commit();
        s = Reopen(kind, s);
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("3", s.GetString("k"));

        s.SetFloat("k", 3f);
        s.Commit();
        s = Reopen(kind, s);
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("d", s.GetString("k", "d"));
        Assert.Equal(3f, s.GetFloat("k"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Floats_read_back_bit_exactly(string kind)
    {
        float[] values =
        [
            0.07100002f, 1e-7f, float.MaxValue, float.MinValue, float.Epsilon, -0f, 1f / 3f,
            float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FA00001),
        ];
        var s = Make(kind);
        for (int i = 0; i < values.Length; i++) s.SetFloat($"f{i}", values[i]);
        s.Commit();
        s = Reopen(kind, s);
        // Bits are compared because float equality takes -0f for 0f and one NaN for another, and
        // would miss a lost sign or changed NaN bits.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(s.GetFloat($"f{i}")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_and_texts_that_look_like_sql_are_kept_as_they_are(string kind)
    {
        string[] odd = ["'; DROP TABLE prefs; --", "\"", "", "a\0b", "Käpt'n 🎣", "x) OR 1=1 --", new string('w', 5000)];
        var s = Make(kind);
        for (int i = 0; i < odd.Length; i++)
        {
            // Each string serves as a key and as the text of the one before it, the last wrapping
            // round to the first: key 6 holds string 0. With the seven int keys that makes 14.
            s.SetString(odd[i], odd[(i + 1) % odd.Length]);
            s.SetInt($"i{i}", i);
        }
        s.Commit();
        s = Reopen(kind, s);
        Assert.Equal(odd.Length * 2, s.Keys.Count);
        for (int i = 0; i < odd.Length; i++)
        {
            Assert.Equal(odd[(i + 1) % odd.Length], s.GetString(odd[i], "missing"));
            Assert.Equal(i, s.GetInt($"i{i}", -1));
        }
    }

    [Fact]
    public void Reopening_keeps_committed_changes_and_loses_the_rest()
    {
        // SQLite only: Reopen hands the memory store back as it is, with its uncommitted changes
        // still in it.
        var s = Make("sqlite");
        s.SetInt("a", 1);
        s.SetString("c", "kept");
        s.Commit();
        s.Commit(); // nothing new: no harm

        s.SetInt("a", 2);
        s.SetInt("b", 3);
        s.DeleteKey("c");
        s = Reopen("sqlite", s);
        Assert.Equal(1, s.GetInt("a"));
        Assert.False(s.HasKey("b"));
        Assert.Equal("kept", s.GetString("c"));

        s.DeleteAll();
        s = Reopen("sqlite", s);
        Assert.Equal(["a", "c"], s.Keys.Order());

        // A delete-all and new sets in one frame land together.
        s.DeleteAll();
        // c was a text and comes back as an int, and a must be gone, so no old value may outlive
        // the commit.
        s.SetInt("c", 4);
        s.Commit();
        s = Reopen("sqlite", s);
        Assert.Equal(["c"], s.Keys);
        Assert.Equal(4, s.GetInt("c"));
        Assert.Empty(_errors);
    }
}
