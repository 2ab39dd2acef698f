/*
 * Follows a launch from the first seeding of the store, through the remote load and the loading
 * bar, to the game scene. Launch writes or reads the stored records, stepping the host then lets
 * the remote load finish, the bar fills over the loading delay, and the redirect opens the game
 * scene 1.5 seconds later. Launcher builds the rig and RunToGameScene drives it through that path
 * and returns the time taken. Tests about later launches share one MemoryPreferenceStore between
 * several rigs, so what one launch stored is what the next one finds.
 */
using Controllers;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.Wrapper;
using DataSource;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Settings;
using Storage;

namespace Deckhand.Game.Tests.Data;

public class StartupTests
{
    /// <summary>
    /// The documents written during Launch itself, before any frame has run. Other records, such as
    /// fish or crew settings, appear only once the remote load has finished. The comparison sorts
    /// both sides, so the order here is free.
    /// </summary>
    private static readonly string[] SeededKeys =
    {
        StorageAreaKey.AppSettings, StorageAreaKey.Currency, StorageAreaKey.ShipsData,
        StorageAreaKey.FishingRods, StorageAreaKey.RewardsData,
    };

    /// <summary>
    /// Pass a store to carry data over from an earlier launch; leave it out when the test needs
    /// only one launch.
    /// </summary>
    private static DataRig Launcher(IPreferenceStore? store = null) => new(store, FakeRemoteConfig.FromJson(RemoteDefaults.Json));

    /// <summary>Launches and steps until the game scene is up; returns the game time from the load-complete event to it.</summary>
    private static double RunToGameScene(DataRig rig)
    {
        // Stays null until the event fires, so a load that never completes fails the NotNull check
        // instead of giving a meaningless time.
        double? completedAt = null;
        rig.Launch();
        // Subscribed after Launch and before the first step. The event is expected while frames
        // run; if it fired inside Launch, this handler would miss it.
        RemoteDataManager.LoadDataComplete += () => completedAt = rig.World.GameTime;
        // The limit of 600 steps turns a launch that hangs into a failed assertion instead of an
        // endless loop.
        Assert.True(rig.Host.StepUntil(() => rig.SceneIndex == ScenesContent.GameSceneIndex, 600));
        Assert.NotNull(completedAt);
        return rig.World.GameTime - completedAt!.Value;
    }

    [Fact]
    public void First_launch_seeds_the_built_in_records_fills_the_bar_and_opens_the_game_scene()
    {
        using var rig = Launcher();
        rig.Launch();
        // Checked before any step, so these writes come from the launch and not from the remote
        // merge. Distinct allows a key to be written more than once.
        Assert.Equal(SeededKeys.Order(), rig.Store.Sets.Distinct().Order());
        var bar = rig.World.FindObjectOfType<LoadingController>(false)!.progressImage;

        double? completedAt = null;
        RemoteDataManager.LoadDataComplete += () => completedAt = rig.World.GameTime;
        var fills = new List<float>();
        // The count limit ends the loop if the scene never changes, and the scene assertion below
        // then fails.
        while (rig.SceneIndex == ScenesContent.LoadingSceneIndex && fills.Count < 600)
        {
            rig.Host.Step();
            // The scene is checked again because the step may just have left the loading scene,
            // and the bar belongs to that scene.
            if (rig.SceneIndex == ScenesContent.LoadingSceneIndex) fills.Add(bar.fillAmount);
        }

        Assert.Equal(ScenesContent.GameSceneIndex, rig.SceneIndex);
        Assert.NotNull(completedAt);
        double elapsed = rig.World.GameTime - completedAt!.Value;
        // The total is the fill time plus the 1.5 second redirect wait. Waits end on a frame, so
        // up to three frames of lateness are allowed; at 60 frames a second that would be 0.05
        // seconds.
        Assert.InRange(elapsed, LoadingScene.DelayTime + 1.5, LoadingScene.DelayTime + 1.5 + 3 * rig.Host.FrameTime);
        // A list equal to its own sorted copy never goes down, so the bar never runs backwards.
        Assert.Equal(fills.Order(), fills);
        Assert.Equal(1f, fills[^1]);
        // A sample a third of the way through must be partly filled. This rules out a bar that
        // jumps straight to full or stays empty until the end, both of which would pass the two
        // checks above.
        Assert.InRange(fills[fills.Count / 3], 0.3f, 0.8f);
        Assert.Empty(rig.Errors);
        Assert.Equal(BuiltInData.FrameRate, rig.World.TargetFrameRate);

        // Every remote-only key is now stored, and what is stored equals the built-in records.
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Fish()), rig.Text(StorageAreaKey.FishData));
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Currencies()), rig.Text(StorageAreaKey.Currency));
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Ships()), rig.Text(StorageAreaKey.ShipsData));
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Rewards()), rig.Text(StorageAreaKey.RewardsData));
        foreach (var key in new[] { "crew-settings", "player-properties", "player-upgrade", "unlock-area", "wood-sell-data" })
            Assert.NotEqual("", rig.Text(key));
        Assert.Equal(BuiltInData.AdInterWaitTime, rig.Store.GetFloat(StorageAreaKey.AdInterWaitTime));
    }

    /// <summary>
    /// A zero delay is the edge case for a bar that fills over time: it must skip the filling
    /// altogether, and only the redirect wait remains.
    /// </summary>
    [Fact]
    public void A_delay_of_zero_never_moves_the_bar_and_opens_the_game_scene_after_the_redirect_wait()
    {
        using var rig = Launcher();
        rig.Launch();
        var loading = rig.World.FindObjectOfType<LoadingController>(false)!;
        // Has to come after Launch, which creates the controller, and before the first step, when
        // the delay has not been used yet.
        loading.delayTime = 0f;
        double? completedAt = null;
        RemoteDataManager.LoadDataComplete += () => completedAt = rig.World.GameTime;

        // A bar that moves also ends the stepping. The launch is then still in the loading scene,
        // so the next assertion fails.
        Assert.True(rig.Host.StepUntil(
            () => rig.SceneIndex == ScenesContent.GameSceneIndex || loading.progressImage.fillAmount != 0f, 600));

        Assert.Equal(ScenesContent.GameSceneIndex, rig.SceneIndex);
        Assert.InRange(rig.World.GameTime - completedAt!.Value, 1.5, 1.5 + 2 * rig.Host.FrameTime);
    }

    /// <summary>
    /// Pausing the game time must hold the redirect back, however many frames pass.
    /// </summary>
    [Fact]
    public void The_redirect_waits_on_game_time()
    {
        using var rig = Launcher();
        rig.Launch();
        // Stops about 0.2 seconds into the redirect wait: the bar is full, but the scene has not
        // changed.
        rig.Host.StepSeconds(LoadingScene.DelayTime + 0.2f);
        rig.World.TimeScale = 0f;
        // Five seconds of frames at time scale 0 are more than three times the wait, so a timer
        // running on real or unscaled time would have opened the game scene by now.
        rig.Host.StepSeconds(5f);
        Assert.Equal(ScenesContent.LoadingSceneIndex, rig.SceneIndex);
        rig.World.TimeScale = 1f;
        // Roughly 1.3 of the 1.5 seconds were left at the pause, so another 1.5 is enough if the
        // wait resumes where it stopped.
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(ScenesContent.GameSceneIndex, rig.SceneIndex);
    }

    /// <summary>
    /// Stored progress must win over the built-in records both in the store and in the objects the
    /// game reads from memory.
    /// </summary>
    [Fact]
    public void Second_launch_writes_no_seed_and_takes_the_stored_records_into_memory()
    {
        var store = new MemoryPreferenceStore();
        using (var first = Launcher(store)) RunToGameScene(first);
        // Progress made in play and a frame rate from a later settings document.
        using (var play = new DataRig(store))
        {
            // Wood comes before money here, the reverse of the built-in order, so the list in
            // memory can only match if it was taken from the store.
            play.Save(StorageAreaKey.Currency, new List<BaseCurrencyObject>
            {
                new WoodCurrencyObject { currentTotal = 4f },
                new MoneyCurrencyObject { currentTotal = 777f },
            });
            play.Save(StorageAreaKey.AppSettings, new GameGeneralSettings { frameRate = 45, contentVersion = BuiltInData.ContentVersion });
            var rods = play.Get<FishingRodsWrapper>(StorageAreaKey.FishingRods)!;
            rods.fishingRodsSources[0].itemLevel = 5;
            play.Save(StorageAreaKey.FishingRods, rods);
        }
        var texts = store.Keys.ToDictionary(k => k, k => store.GetString(k));

        using var second = Launcher(store);
        second.Launch();

        // Looked at straight after Launch: with the documents present and readable, seeding must
        // not write a single key.
        Assert.Empty(second.Store.Sets);
        var settings = second.World.FindObjectOfType<ProjectSettings>(false)!;
        Assert.Equal(new[] { (typeof(WoodCurrencyObject), 4f), (typeof(MoneyCurrencyObject), 777f) },
            settings.currencyList.Select(c => (c.GetType(), c.currentTotal)));
        Assert.Equal(45, settings.gameGeneralSettings.frameRate);
        Assert.Equal(45, second.World.TargetFrameRate);
        Assert.Equal(5, second.World.FindObjectOfType<FishingRodSource>(false)!.fishingRodsWrapper.fishingRodsSources[0].itemLevel);
        // The stored rod is at level 5, yet the built-in record must still say 1. If loading wrote
        // into a shared built-in object, later seeds would carry one player's progress.
        Assert.Equal(1, BuiltInData.Rods().fishingRodsSources[0].itemLevel);

        RunToGameScene(second);
        // The remote merge has run by now as well, and it too must leave the stored texts as they
        // were.
        Assert.Equal(texts, store.Keys.ToDictionary(k => k, k => store.GetString(k)));
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void A_broken_remote_entry_still_reaches_the_game_scene()
    {
        using var rig = Launcher();
        // The JSON is cut off in the middle of a value, so parsing fails on the fish entry while
        // the other entries stay readable.
        rig.Remote[RemoteDataManager.FishDataKey] = "{\"fishDataObjects\":[{\"id\":";

        double elapsed = RunToGameScene(rig);

        // The same bounds as for a healthy launch: a failed entry must neither hold back the
        // load-complete event nor lengthen the loading.
        Assert.InRange(elapsed, LoadingScene.DelayTime + 1.5, LoadingScene.DelayTime + 1.5 + 3 * rig.Host.FrameTime);
        Assert.Contains("\"fish-data\"", Assert.Single(rig.Errors).Text);
        // Nothing of the broken entry is kept: the game scene's fish catalogue seeds the key from the built-in list.
        var fish = new StorageManager().GetData<FishDataSource>(StorageAreaKey.FishData);
        // Compares the ids in order, which is enough to show that the whole built-in list was
        // stored.
        Assert.Equal(BuiltInData.Fish().fishDataObjects.Select(f => f.id), fish!.fishDataObjects.Select(f => f.id));
    }

    /// <summary>
    /// A document that can't be read is copied to its key with .corrupt appended, and the key is
    /// then seeded again. The copy has to come first, because seeding overwrites the only remaining
    /// text.
    /// </summary>
    [Fact]
    public void Corrupt_stored_documents_are_kept_aside_reseeded_and_the_game_scene_is_reached()
    {
        var store = new MemoryPreferenceStore();
        using (var first = Launcher(store)) RunToGameScene(first);
        // Two kinds of damage: this text is cut off inside its type tag, while the ships text
        // below is valid JSON whose tag names a type that does not belong to the game.
        const string brokenCurrency = "{\"$type\":\"System.Collections.Generic.List`1[[";
        const string foreignShips = "{\"$type\":\"System.Diagnostics.Process, System.Diagnostics.Process\",\"shipDataList\":[]}";
        store.SetString(StorageAreaKey.Currency, brokenCurrency);
        store.SetString(StorageAreaKey.ShipsData, foreignShips);
        store.SetInt("unlock-rod", 1);
        // The store holds strings, integers and floats, so each remaining key is read in all three
        // ways to notice a change whatever its kind.
        var untouched = store.Keys.Where(k => k is not StorageAreaKey.Currency and not StorageAreaKey.ShipsData)
            .ToDictionary(k => k, k => (store.GetString(k), store.GetInt(k), store.GetFloat(k)));

        using var rig = Launcher(store);
        RunToGameScene(rig);

        Assert.Equal(brokenCurrency, store.GetString("currency.corrupt"));
        Assert.Equal(foreignShips, store.GetString("ships-data.corrupt"));
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Currencies()), store.GetString(StorageAreaKey.Currency));
        Assert.Equal(JsonConverterTool.SerializeData(BuiltInData.Ships()), store.GetString(StorageAreaKey.ShipsData));
        // One error for each damaged document; the reseeding itself must not add more.
        Assert.Equal(2, rig.Errors.Count());
        Assert.Contains(rig.Errors, e => e.Text.Contains("\"currency\"") && e.Text.Contains("currency.corrupt"));
        Assert.Contains(rig.Errors, e => e.Text.Contains("\"ships-data\"") && e.Text.Contains("System.Diagnostics.Process"));
        foreach (var (key, value) in untouched)
            Assert.Equal(value, (store.GetString(key), store.GetInt(key), store.GetFloat(key)));
    }

    /// <summary>
    /// Runs the clearing upgrade through a whole launch and checks the money on screen, once with a
    /// complete remote currency entry and once with an entry that lacks its balance.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_content_version_that_clears_the_store_starts_the_money_from_the_remote_currency_entry(bool lacksTheBalance)
    {
        var store = new MemoryPreferenceStore();
        using (var first = Launcher(store)) RunToGameScene(first);
        using var rig = Launcher(store);
        // The version differs from the one the first launch stored, and together with the clear
        // flag this empties the store during the remote load.
        rig.Remote[RemoteDataManager.SettingsKey] =
            JsonConverterTool.SerializeData(new GameGeneralSettings { frameRate = BuiltInData.FrameRate, contentVersion = "2.0.0" });
        rig.Remote[RemoteDataManager.IsClearAllDataKey] = true;
        var money = JsonConverterTool.SerializeData(new List<BaseCurrencyObject>
            { new MoneyCurrencyObject { currentTotal = 250f }, new WoodCurrencyObject() });
        // Cuts the balance out of the serialized text, so the pattern must match the serializer's
        // output exactly. If it stopped matching, the entry would stay valid and the two expected
        // errors would be missing.
        rig.Remote[RemoteDataManager.CurrencyKey] =
            lacksTheBalance ? money.Replace(",\"currentTotal\":250", "", StringComparison.Ordinal) : money;

        RunToGameScene(rig);
        // Gives the new scene two more frames before the counter is read.
        rig.Host.Step(2);

        var counter = rig.World.FindByName(MoneyCounterLayout.TextName)!.GetComponent<Text>()!;
        if (lacksTheBalance)
        {
            // The refused entry, then the ledger finding no balances stored and taking the built-in ones.
            Assert.Collection(rig.Errors,
                e => Assert.Contains("Remote entry \"currency\" could not be read (no \"currentTotal\" member", e.Text),
                e => Assert.Contains("built-in balances", e.Text));
            Assert.Equal(Tools.NumberFormat.General(BuiltInData.StartingMoney), counter.text);
        }
        else
        {
            Assert.Empty(rig.Errors);
            // The remote balance of 250 was set apart from the starting money, so this text shows
            // where the amount came from.
            Assert.Equal("250", counter.text);
        }
    }

    /// <summary>
    /// Joined around an element type name, these two constants give the type tag of a stored list.
    /// The tag must equal what the serializer writes, because the expected fresh list is built from
    /// the same parts.
    /// </summary>
    private const string ListTagPrefix = "System.Collections.Generic.List`1[[";
    private const string ListTagSuffix = ", Deckhand.Game]], System.Private.CoreLib";

    /// <summary>
    /// Each row puts a null into a list: after a valid entry, alone, and before a valid ship. The
    /// shape holds placeholders for the list tag and the values, because ships are nested in a
    /// wrapper while the other two lists are the document itself.
    /// </summary>
    [Theory]
    [InlineData(StorageAreaKey.MoneyData, "Collectables.MoneyData", "[{\"value\":5},null]", "{\"$type\":\"%LIST%\",\"$values\":%VALUES%}")]
    [InlineData(StorageAreaKey.BucketFishList, "Fishing.Collectable.FishBucketData", "[null]",
        "{\"$type\":\"%LIST%\",\"$values\":%VALUES%}")]
    [InlineData(StorageAreaKey.ShipsData, "DataModels.ScriptableDataObjects.Environment.ShipData",
        "[null,{\"level\":2,\"initialCost\":40,\"currentCost\":40,\"shipName\":\"Ship2\"}]",
        "{\"$type\":\"DataModels.Wrapper.ShipDataWrapper, Deckhand.Game\",\"shipDataList\":{\"$type\":\"%LIST%\",\"$values\":%VALUES%}}")]
    public void A_stored_list_with_a_missing_entry_is_kept_aside_and_started_afresh_and_play_goes_on(
        string key, string entry, string values, string shape)
    {
        var store = new MemoryPreferenceStore();
        using (var first = Launcher(store)) RunToGameScene(first);
        var broken = shape.Replace("%LIST%", ListTagPrefix + entry + ListTagSuffix).Replace("%VALUES%", values);
        store.SetString(key, broken);

        using var rig = Launcher(store);
        RunToGameScene(rig);
        // Lets the game scene run for a while with the replaced lists, so that a failure in play
        // would also show up in the errors.
        rig.Host.StepSeconds(2f);

        var error = Assert.Single(rig.Errors).Text;
        Assert.Contains($"\"{key}\"", error);
        Assert.Contains("null where", error);
        Assert.Equal(broken, store.GetString(key + ".corrupt"));
        // Started afresh: an empty list, or the built-in ships.
        var expected = key == StorageAreaKey.ShipsData
            ? JsonConverterTool.SerializeData(BuiltInData.Ships())
            : $"{{\"$type\":\"{ListTagPrefix}{entry}{ListTagSuffix}\",\"$values\":[]}}";
        // The document is replaced as a whole. The valid entries beside the null, the value 5 and
        // Ship2, are not rescued and remain only in the copy set aside.
        Assert.Equal(expected, store.GetString(key));
    }

    /// <summary>
    /// Runs the same prepared store with and without the reset option. The false case proves that
    /// the data would have survived, so its loss in the true case is due to the option.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_launch_forgets_everything_stored_and_seeds_the_built_in_records_again(bool reset)
    {
        var store = new MemoryPreferenceStore();
        string earned = JsonConverterTool.SerializeData(
            new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 777f }, new WoodCurrencyObject() });
        store.SetString(StorageAreaKey.Currency, earned);
        store.SetInt("unlock-rod", 1);
        store.SetInt("IsSoundActive", 0);

        // Builds the host and the game directly, without a DataRig, because the reset flag is
        // passed through GameOptions.
        using var host = new HeadlessHost(prefs: store);
        using var sdk = GameSetup.Configure(host.World, new GameOptions { Reset = reset });
        Assert.True(host.StepUntil(() => host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, 600));
        host.Step(2);

        // The expectation is the inverse of the flag: a reset must also remove plain integers,
        // such as an unlock or the sound setting, and not only the documents.
        Assert.Equal(!reset, store.HasKey("unlock-rod"));
        Assert.Equal(!reset, store.HasKey("IsSoundActive"));
        Assert.Equal(reset ? JsonConverterTool.SerializeData(BuiltInData.Currencies()) : earned, store.GetString(StorageAreaKey.Currency));
        var counter = host.World.FindByName(MoneyCounterLayout.TextName)!.GetComponent<Text>()!;
        // The counter shows that the game in memory uses the same balance as the store: 777 when
        // kept, the formatted starting money after a reset.
        Assert.Equal(reset ? Tools.NumberFormat.General(BuiltInData.StartingMoney) : "777", counter.text);
        Assert.Empty(host.World.Log.Errors);
    }
}
