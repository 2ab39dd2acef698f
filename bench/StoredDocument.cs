/*
 * Times saving two documents and loading them back, once over an in-memory preference store and
 * once over SQLite in a temporary folder. Setup builds a host for each store, and both benchmarks
 * share one storage manager and one set of data. Each must make its own host's world current
 * before the shared round trip, which commits through `World.Current`.
 */
using BenchmarkDotNet.Attributes;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Bench;

/// <summary>The fish catalogue (13 records) and the currency list written and read back through the storage manager.</summary>
[MemoryDiagnoser]
public class StoredDocument
{
    private HeadlessHost _memory = null!;
    private HeadlessHost _sqlite = null!;
    private string _dir = "";
    private readonly StorageManager _storage = new();
    private FishDataSource _fish = null!;
    private List<BaseCurrencyObject> _currencies = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _fish = BuiltInData.Fish();
        // Stops the run if the catalogue's size changes, since timings for another record count
        // would not compare.
        if (_fish.fishDataObjects.Count != 13) throw new InvalidOperationException("the catalogue should hold 13 species");
        _currencies = BuiltInData.Currencies();
        _memory = new HeadlessHost(prefs: new MemoryPreferenceStore());
        _dir = Path.Combine(Path.GetTempPath(), "deckhand-bench-" + Guid.NewGuid().ToString("N"));
        _sqlite = new HeadlessHost(prefs: SqlitePreferenceStore.Open(_dir, e => Console.WriteLine("// store: " + e)));
    }

    [Benchmark(Baseline = true, Description = "memory store")]
    public int Memory()
    {
        _memory.World.MakeCurrent();
        return RoundTrip();
    }

    [Benchmark(Description = "SQLite store, committed")]
    public int Sqlite()
    {
        _sqlite.World.MakeCurrent();
        return RoundTrip(commitBeforeRead: true);
    }

    private int RoundTrip(bool commitBeforeRead = false)
    {
        _storage.SaveData(StorageAreaKey.FishData, _fish);
        _storage.SaveData(StorageAreaKey.Currency, _currencies);
        // Commit without `Flush`: the timing includes handing the changes over, not waiting for
        // the writer to finish.
        if (commitBeforeRead) World.Current.Prefs.Commit();
        var fish = _storage.GetData<FishDataSource>(StorageAreaKey.FishData)!;
        var currencies = _storage.GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency)!;
        // Returning 13 plus the currency count gives BenchmarkDotNet a result to consume, so the
        // loads cannot be optimised away.
        return fish.fishDataObjects.Count + currencies.Count;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _memory.Dispose();
        _sqlite.Dispose();
        // Runs after the hosts are disposed; an `IOException` only leaves the temporary folder
        // behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
