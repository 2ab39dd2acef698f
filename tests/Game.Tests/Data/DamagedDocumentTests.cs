/*
 * Runs the game headless over stored documents and checks what it does with the ones it cannot
 * use. One test breaks a member in the store of a played game and launches again on that store;
 * another breaks a document just before the remote loader overwrites it. Both expect a single
 * logged error, the broken text under the ".corrupt" key and a usable document under the key
 * itself. The last test is the counterpart: the store of a played game must read back text for
 * text and relaunch without an error.
 */
using Collectables;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Fishing.Collectable;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Data;

/// <summary>
/// Stored documents that are valid JSON but not what the game wrote: damage all the same. It is kept under
/// "key.corrupt", said in one line, and the key starts afresh, as an unreadable text is.
/// </summary>
public class DamagedDocumentTests
{
    /// <summary>
    /// Built anew on each access, and the `with` in PlayedStore changes only a copy. The second
    /// launch therefore runs without StartShip = 3, so a ship of level 3 seen there has come from
    /// the store.
    /// </summary>
    private static GameOptions Options => new() { Ads = new AdSettings { Fill = AdFill.Instant } };

    /// <summary>A store a first launch has seeded, with a game on ship 3, three hands and 555 money stored.</summary>
    private static MemoryPreferenceStore PlayedStore()
    {
        var store = new MemoryPreferenceStore();
        var (host, sdk) = Launch.ToGameScene(seed: 2, store, options: Options with { StartShip = 3 });
        // The launch above must already have seeded the crew settings; without them this is null
        // and the next line throws.
        var crew = new StorageManager().GetData<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
        crew.count = 3;
        new StorageManager().SaveData(StorageAreaKey.CrewSettings, crew);
        new StorageManager().SaveData(StorageAreaKey.Currency,
            new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 555f }, new WoodCurrencyObject() });
        host.Step();
        sdk.Dispose();
        host.Dispose();
        return store;
    }

    /// <summary>
    /// The first three cases misspell a name by its case or by two swapped letters, so they also
    /// show that names match exactly. The fourth keeps the name but gives it null and moves the old
    /// object under "x", which leaves the text valid JSON.
    /// </summary>
    public static TheoryData<string, string, string, string> Damage => new()
    {
        // key, member as the game writes it, what it becomes, what the line names
        { StorageAreaKey.ShipsData, "\"shipDataList\":", "\"shipDatalist\":", "\"shipDataList\"" },
        { StorageAreaKey.CrewSettings, "\"count\":", "\"cuont\":", "\"count\"" },
        { StorageAreaKey.Currency, "\"currentTotal\":", "\"currenttotal\":", "\"currentTotal\"" },
        { StorageAreaKey.FishData, "\"fishDataObjects\":{", "\"fishDataObjects\":null,\"x\":{", "null where a list is expected" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_stored_document_that_lacks_a_member_is_kept_aside_with_one_line_and_started_afresh(
        string key, string member, string damaged, string says)
    {
        var store = PlayedStore();
        string good = store.GetString(key);
        // Replace returns its input unchanged when it finds nothing, so this stops the test from
        // running on an undamaged document if the writer's form ever changes.
        Assert.Contains(member, good);
        string broken = good.Replace(member, damaged, StringComparison.Ordinal);
        store.SetString(key, broken);

        var (host, sdk) = Launch.ToGameScene(seed: 2, store, options: Options);
        // Locals declared with `using` are disposed in reverse order, so the sdk goes before the
        // host, the order PlayedStore keeps by hand.
        using var _ = host;
        using var __ = sdk;
        host.StepSeconds(2f);

        var error = Assert.Single(host.World.Log.Errors).Text;
        Assert.Contains($"\"{key}\"", error);
        Assert.Contains(says, error);
        Assert.Contains($"\"{key}.corrupt\"", error);
        Assert.Equal(broken, store.GetString(key + ".corrupt"));
        // The key holds a whole document again, which reads without a word.
        Assert.NotEqual("", store.GetString(key));
        Assert.DoesNotContain(damaged, store.GetString(key));
        var ship = host.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;
        // Damage stays within its key. Only a lost ships document sends the player back to the
        // ship of level 1; with any of the other three keys broken, the stored ship of level 3
        // must survive.
        Assert.Equal(key == StorageAreaKey.ShipsData ? 1 : 3, ship.CurrentShipData!.level);
    }

    /// <summary>
    /// Each of the two keys is broken twice: once as complete JSON that is not a whole record, and
    /// once as text that stops halfway.
    /// </summary>
    public static TheoryData<string, string, string> Replaced => new()
    {
        { RemoteDataManager.PlayerUpgradeKey, StorageAreaKey.PlayerUpgradeSource, "{\"increaseStackCount\":1}" },
        { RemoteDataManager.PlayerUpgradeKey, StorageAreaKey.PlayerUpgradeSource, "{\"increaseStackCount\":" },
        { RemoteDataManager.WoodSaleAreaKey, StorageAreaKey.WoodSellData, "{\"eachWoodPrice\":1}" },
        { RemoteDataManager.WoodSaleAreaKey, StorageAreaKey.WoodSellData, "[1,2" },
    };

    [Theory]
    [MemberData(nameof(Replaced))]
    public void A_damaged_document_that_the_remote_one_replaces_is_still_kept_aside_with_one_line(
        string remoteKey, string storedKey, string broken)
    {
        using var rig = new DataRig(remote: FakeRemoteConfig.FromJson(RemoteDefaults.Json));
        rig.Save(StorageAreaKey.AppSettings, new GameGeneralSettings { frameRate = 60, contentVersion = BuiltInData.ContentVersion });
        // Goes to the store as raw text, because Save would serialize a record and could not
        // produce a broken document.
        rig.Store.SetString(storedKey, broken);

        rig.RunRemoteLoader();

        var error = Assert.Single(rig.Errors).Text;
        Assert.Contains($"\"{storedKey}\"", error);
        Assert.Equal(broken, rig.Text(storedKey + ".corrupt"));
        // The remote text must arrive character for character, so the damaged document leaves no
        // trace under its own key.
        Assert.Equal(rig.Remote.Text(remoteKey), rig.Text(storedKey));
    }

    /// <summary>Each document key, read as the game reads it and written again.</summary>
    private static readonly Dictionary<string, Func<string, string>> Readers = new()
    {
        [StorageAreaKey.Currency] = t => Again<List<BaseCurrencyObject>>(t),
        [StorageAreaKey.ShipsData] = t => Again<ShipDataWrapper>(t),
        [StorageAreaKey.WoodSellData] = t => Again<WoodSellingData>(t),
        [StorageAreaKey.UnlockArea] = t => Again<List<UnlockAreaModel>>(t),
        [StorageAreaKey.AppSettings] = t => Again<GameGeneralSettings>(t),
        [StorageAreaKey.FishData] = t => Again<FishDataSource>(t),
        [StorageAreaKey.PlayerUpgradeSource] = t => Again<PlayerUpgradeSourceModel>(t),
        [StorageAreaKey.PlayerProperties] = t => Again<PlayerPropertiesModel>(t),
        [StorageAreaKey.CrewSettings] = t => Again<CrewSettingsDataObject>(t),
        [StorageAreaKey.FishingRods] = t => Again<FishingRodsWrapper>(t),
        [StorageAreaKey.RewardsData] = t => Again<RewardsDataWrapper>(t),
        [StorageAreaKey.BucketFishList] = t => Again<List<FishBucketData>>(t),
        [StorageAreaKey.MoneyData] = t => Again<List<MoneyData>>(t),
    };

    /// <summary>
    /// Reads a text into T and writes it again. Compared with the input, the result shows a lost,
    /// added, reordered or reformatted member, so T has to be the type that belongs to the key.
    /// </summary>
    private static string Again<T>(string text) => JsonConverterTool.SerializeData(JsonConverterTool.DeserializeObject<T>(text));

    [Fact]
    public void Every_document_a_played_game_stores_reads_back_and_a_relaunch_sets_nothing_aside()
    {
        var store = new MemoryPreferenceStore();
        var (host, sdk) = Launch.ToGameScene(seed: 3, store);
        var autopilot = new Autopilot(host.World, new AutopilotOptions { Boosters = true });
        host.World.Input.Source = autopilot;
        var ship = host.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;
        // To the second ship and a little of its play: piles on the mat, fish in a bucket, a hand hired.
        Assert.True(host.StepUntil(() => ship.CurrentShipData?.level == 2, maxFrames: 60 * 60 * 30), autopilot.Doing);
        host.StepSeconds(60f);
        Assert.Empty(host.World.Log.Errors);
        sdk.Dispose();
        host.Dispose();

        var stored = Readers.Keys.Where(store.HasKey).ToList();
        // The filter above keeps only those keys of the table that the store has, so equality here
        // means that none of them is missing. Both sides are sorted because only the set of keys
        // matters.
        Assert.Equal(Readers.Keys.Order(), stored.Order());
        foreach (var key in stored)
        {
            var text = store.GetString(key);
            Assert.Equal(text, Readers[key](text));
        }

        var (again, againSdk) = Launch.ToGameScene(seed: 3, store);
        using var _ = again;
        using var __ = againSdk;
        again.StepSeconds(5f);
        Assert.Empty(again.World.Log.Errors);
        Assert.DoesNotContain(store.Keys, k => k.EndsWith(".corrupt", StringComparison.Ordinal));
        // The ship reached by the autopilot must come back from the store, which shows that the
        // relaunch used the documents and did not start afresh.
        Assert.Equal(2, again.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!.CurrentShipData!.level);
    }
}
