/*
 * Measures the cost of storing the game's documents with its own serializer against Json.NET, for
 * writing, reading and both together. The setup wraps each built-in record in an object holding
 * typed delegates for both libraries, fills in the texts and proves that they survive a round
 * trip. The benchmarks then only loop over that prepared array, so building the records and
 * choosing their types stay outside the measured time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Collectables;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Game.Content;
using Fishing.Collectable;
using Newtonsoft.Json;
using Storage;

namespace Deckhand.Bench;

/// <summary>
/// The game's 13 stored documents, written and read back by the game's own reader and writer and by Json.NET with
/// type names (<see cref="TypeNameHandling.Auto"/>), side by side. Each library reads the text it wrote.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DocumentCodec
{
    /// <summary>A full fish bucket and the piles of a busy sell stand, as the busy ship has them.</summary>
    public const int BucketFish = 20;
    public const int MoneyPiles = 100;

    private static readonly JsonSerializerSettings JsonNet = new() { TypeNameHandling = TypeNameHandling.Auto };

    private Document[] _documents = null!;

    /// <summary>One document: its record, both texts, and typed write and read calls for each library.</summary>
    private sealed class Document
    {
        public required object Record;
        public required Func<object, string> Write;
        public required Func<string, object?> Read;
        public required Func<object, string> WriteJsonNet;
        public required Func<string, object?> ReadJsonNet;
        public string Text = "";
        public string JsonNetText = "";
    }

    /// <summary>
    /// Fixes T while the record's type is still known, so the benchmark loops can treat all
    /// documents alike through object-typed delegates. Json.NET is given typeof(T) as the declared
    /// type when writing, and with Auto it adds a type name only where the runtime type differs
    /// from the declared one.
    /// </summary>
    private static Document Of<T>(T record) where T : class => new()
    {
        Record = record,
        Write = r => JsonConverterTool.SerializeData((T)r),
        Read = t => JsonConverterTool.DeserializeObject<T>(t),
        WriteJsonNet = r => JsonConvert.SerializeObject(r, typeof(T), JsonNet),
        ReadJsonNet = t => JsonConvert.DeserializeObject<T>(t, JsonNet),
    };

    /// <summary>The 13 documents with the built-in records, one per stored key.</summary>
    public static object[] Records()
    {
        var bucket = new List<FishBucketData>();
        // The names repeat after twelve: fish 0 to 11 take names 0 to 11, and fish 12 to 19 take
        // names 0 to 7 again.
        for (int i = 0; i < BucketFish; i++) bucket.Add(new FishBucketData { prefabName = BuiltInData.FishNames[i % 12] });
        var piles = new List<MoneyData>();
        // Gives 13 different amounts in turn, from 5 at i = 0 up to 92 at i = 12, then 5 again at
        // i = 13.
        for (int i = 0; i < MoneyPiles; i++) piles.Add(new MoneyData(5f + 7.25f * (i % 13)));
        return
        [
            BuiltInData.GeneralSettings(), BuiltInData.Currencies(), BuiltInData.Ships(), BuiltInData.WoodSelling(),
            BuiltInData.UnlockAreas().unlockAreaList, BuiltInData.Fish(), BuiltInData.PlayerUpgrade(), BuiltInData.PlayerProperties(),
            BuiltInData.CrewSettings(), BuiltInData.Rods(), BuiltInData.Rewards(), bucket, piles,
        ];
    }

    [GlobalSetup]
    public void SetUp()
    {
        // Records come as plain objects, so each arm recovers the static type that Of needs for
        // its T. A record of a new type needs its own arm here, or the setup throws with the
        // type's name.
        _documents = Records().Select(r => r switch
        {
            GameGeneralSettings x => Of(x),
            List<BaseCurrencyObject> x => Of(x),
            ShipDataWrapper x => Of(x),
            WoodSellingData x => Of(x),
            List<UnlockAreaModel> x => Of(x),
            FishDataSource x => Of(x),
            PlayerUpgradeSourceModel x => Of(x),
            PlayerPropertiesModel x => Of(x),
            CrewSettingsDataObject x => Of(x),
            FishingRodsWrapper x => Of(x),
            RewardsDataWrapper x => Of(x),
            List<FishBucketData> x => Of(x),
            List<MoneyData> x => Of(x),
            _ => throw new InvalidOperationException(r.GetType().FullName),
        }).ToArray();
        if (_documents.Length != 13) throw new InvalidOperationException("there are 13 stored documents");
        foreach (var d in _documents)
        {
            // The texts must be stored before any read benchmark runs, since those parse them
            // without writing first.
            d.Text = d.Write(d.Record);
            d.JsonNetText = d.WriteJsonNet(d.Record);
            // Both libraries must read back what they wrote, or the comparison means nothing.
            if (d.Write(d.Read(d.Text)!) != d.Text)
                throw new InvalidOperationException("the game's document does not read back: " + d.Text);
            // The comparison is between texts, not objects: the record read back is written once
            // more and must give the same characters.
            if (d.WriteJsonNet(d.ReadJsonNet(d.JsonNetText)!) != d.JsonNetText)
                throw new InvalidOperationException("Json.NET's document does not read back: " + d.JsonNetText);
        }
        Console.WriteLine(
            $"// 13 documents: {_documents.Sum(d => d.Text.Length)} characters (Json.NET: {_documents.Sum(d => d.JsonNetText.Length)})");
    }

    [Benchmark(Description = "game: write + read"), BenchmarkCategory("write + read")]
    public int RoundTrip()
    {
        int n = 0;
        // Counts the documents that came back non-null, 13 when all do. Returning the count keeps
        // the work from being optimised away as unused.
        foreach (var d in _documents) n += d.Read(d.Write(d.Record)) is null ? 0 : 1;
        return n;
    }

    /// <summary>
    /// With grouping by category there is one baseline per category, so the game's ratio here is
    /// taken against this method alone.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Json.NET: write + read"), BenchmarkCategory("write + read")]
    public int RoundTripJsonNet()
    {
        int n = 0;
        foreach (var d in _documents) n += d.ReadJsonNet(d.WriteJsonNet(d.Record)) is null ? 0 : 1;
        return n;
    }

    [Benchmark(Description = "game: write"), BenchmarkCategory("write")]
    public int Write()
    {
        int n = 0;
        // Adds up the lengths of the fresh texts, which uses each result without reading it back.
        foreach (var d in _documents) n += d.Write(d.Record).Length;
        return n;
    }

    [Benchmark(Baseline = true, Description = "Json.NET: write"), BenchmarkCategory("write")]
    public int WriteJsonNet()
    {
        int n = 0;
        foreach (var d in _documents) n += d.WriteJsonNet(d.Record).Length;
        return n;
    }

    [Benchmark(Description = "game: read"), BenchmarkCategory("read")]
    public int Read()
    {
        int n = 0;
        foreach (var d in _documents) n += d.Read(d.Text) is null ? 0 : 1;
        return n;
    }

    [Benchmark(Baseline = true, Description = "Json.NET: read"), BenchmarkCategory("read")]
    public int ReadJsonNet()
    {
        int n = 0;
        // Parses Json.NET's own stored text, not the game's, so differences in format and length
        // are part of the result.
        foreach (var d in _documents) n += d.ReadJsonNet(d.JsonNetText) is null ? 0 : 1;
        return n;
    }
}
