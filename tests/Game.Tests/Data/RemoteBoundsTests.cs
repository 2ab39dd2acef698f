/*
 * Checks how the remote loader treats documents whose values lie outside, or right on, the limits
 * of their fields. The tests start from the shipped remote defaults, change one remote entry, run
 * the loader once, and then look at two results: the errors the rig collected and what the store
 * now holds. A refused entry must give a single error and leave the stored value untouched, while
 * an accepted one must give none and reach the store. The last test needs no rig: it walks the
 * document types by reflection, so that a number field added without a bound is caught even if no
 * row here mentions it.
 */
using System.Text.RegularExpressions;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Game.Tests.Data;

public class RemoteBoundsTests
{
    /// <summary>
    /// Translates the key a document has on the remote side to the key it is stored under, so a
    /// test row needs to name only the remote one. A row whose remote key is missing here fails
    /// with a KeyNotFoundException before the loader runs.
    /// </summary>
    private static readonly Dictionary<string, string> StoredUnder = new()
    {
        [RemoteDataManager.SettingsKey] = StorageAreaKey.AppSettings,
        [RemoteDataManager.CurrencyKey] = StorageAreaKey.Currency,
        [RemoteDataManager.ShipsKey] = StorageAreaKey.ShipsData,
        [RemoteDataManager.WoodSaleAreaKey] = StorageAreaKey.WoodSellData,
        [RemoteDataManager.PlayerPropsKey] = StorageAreaKey.PlayerProperties,
        [RemoteDataManager.PlayerUpgradeKey] = StorageAreaKey.PlayerUpgradeSource,
        [RemoteDataManager.FishDataKey] = StorageAreaKey.FishData,
        [RemoteDataManager.CrewSettingsKey] = StorageAreaKey.CrewSettings,
        [RemoteDataManager.FishingRodsKey] = StorageAreaKey.FishingRods,
        [RemoteDataManager.FishingRodsUnlockKey] = StorageAreaKey.UnlockArea,
        [RemoteDataManager.BonusRewardKey] = StorageAreaKey.RewardsData,
    };

    /// <summary>The shipped remote defaults over a store that holds something else for every key but the currency.</summary>
    private static DataRig Rig()
    {
        // Each stored value below must differ from the shipped default. If one were equal,
        // accepting the remote document would leave the stored text as it was, and a test could
        // not tell "taken" from "ignored".
        var rig = new DataRig(remote: FakeRemoteConfig.FromJson(RemoteDefaults.Json));
        // The version also has to differ from the remote one, because the clear-all test counts on
        // that difference for its true values to empty the store.
        rig.Save(StorageAreaKey.AppSettings, new GameGeneralSettings { frameRate = 30, contentVersion = "0.9.0" });
        rig.Save(StorageAreaKey.ShipsData,
            new ShipDataWrapper { shipDataList = { new ShipData { level = 1, initialCost = 5, currentCost = 5 } } });
        rig.Save(StorageAreaKey.WoodSellData, new WoodSellingData { eachWoodPrice = 1 });
        rig.Save(StorageAreaKey.PlayerProperties, new PlayerPropertiesModel { moveSpeed = 1f });
        rig.Save(StorageAreaKey.PlayerUpgradeSource, new PlayerUpgradeSourceModel { increaseStackPrice = 1f });
        rig.Save(StorageAreaKey.FishData,
            new FishDataSource { fishDataObjects = { new FishDataObject { id = 0, sellPrice = 1f, isActive = true } } });
        rig.Save(StorageAreaKey.CrewSettings, new CrewSettingsDataObject { unlockCost = 1f });
        rig.Save(StorageAreaKey.FishingRods,
            new FishingRodsWrapper { fishingRodsSources = { new() { id = BuiltInData.RodId(1, 1, false), upgradePrice = 1f } } });
        rig.Save(StorageAreaKey.UnlockArea, new List<UnlockAreaModel> { new() { id = BuiltInData.AreaId(1, 1), initialUnlockPrice = 1f } });
        rig.Save(StorageAreaKey.RewardsData, new DataModels.Wrapper.RewardsDataWrapper { spawnRewardShipTime = 1f });
        return rig;
    }

    /// <summary>The remote document with the first value of <paramref name="field"/> replaced by <paramref name="value"/>.</summary>
    private static string WithValue(string document, string field, string value)
    {
        // Matches only scalar members in compact JSON, with no space after the colon: a number,
        // true, false, null, or a string without escaped quotes. A field holding an object or
        // array does not match. The quotes around the name keep "time" from matching inside a
        // longer name.
        var member = new Regex($"\"{field}\":(-?[0-9.eE+-]+|true|false|null|\"[^\"]*\")");
        // Without this check a misspelt or renamed field would make the replacement do nothing,
        // and the test would go on with the unchanged, valid document.
        Assert.Matches(member, document);
        // The count of 1 changes just the first occurrence. In a document with a list of entries
        // the others keep their good values, so one bad entry has to be enough to refuse the whole
        // document.
        return member.Replace(document, $"\"{field}\":{value}", 1);
    }

    /// <summary>
    /// Rows hold remote key, field and raw JSON text, which is why NaN and the infinities carry
    /// their own quotes. The large values test different things: 1e39 and 1e308 do not fit a float
    /// (maximum about 3.4e38), while 1e13 fits but is over the limit for a price. The isActive row
    /// switches off one species only, so it relies on no other species being active in the shipped
    /// defaults.
    /// </summary>
    public static TheoryData<string, string, string> BadNumbers => new()
    {
        { RemoteDataManager.SettingsKey, "frameRate", "1001" },
        { RemoteDataManager.SettingsKey, "frameRate", "-2" },
        { RemoteDataManager.CurrencyKey, "currentTotal", "-1" },
        { RemoteDataManager.CurrencyKey, "currentTotal", "\"NaN\"" },
        { RemoteDataManager.ShipsKey, "initialCost", "0" },
        { RemoteDataManager.ShipsKey, "initialCost", "-5" },
        { RemoteDataManager.ShipsKey, "initialCost", "1e13" },
        { RemoteDataManager.ShipsKey, "currentCost", "-1" },
        { RemoteDataManager.ShipsKey, "level", "0" },
        { RemoteDataManager.WoodSaleAreaKey, "eachWoodPrice", "-1" },
        { RemoteDataManager.WoodSaleAreaKey, "sellingFrequency", "\"Infinity\"" },
        { RemoteDataManager.PlayerPropsKey, "moveSpeed", "0" },
        { RemoteDataManager.PlayerPropsKey, "moveSpeed", "1e39" },
        { RemoteDataManager.PlayerPropsKey, "stackCount", "0" },
        { RemoteDataManager.PlayerPropsKey, "stackLevel", "0" },
        { RemoteDataManager.PlayerUpgradeKey, "increaseStackPrice", "-1" },
        { RemoteDataManager.PlayerUpgradeKey, "increaseMoveSpeedPrice", "1e308" },
        { RemoteDataManager.PlayerUpgradeKey, "increaseStackCount", "-1" },
        { RemoteDataManager.FishDataKey, "sellPrice", "-1" },
        { RemoteDataManager.FishDataKey, "sellPrice", "\"NaN\"" },
        { RemoteDataManager.FishDataKey, "catchPercent", "101" },
        { RemoteDataManager.FishDataKey, "initialUnlockPrice", "1e13" },
        { RemoteDataManager.FishDataKey, "currentUnlockPrice", "-0.001" },
        { RemoteDataManager.FishDataKey, "id", "-1" },
        { RemoteDataManager.CrewSettingsKey, "unlockCost", "-1" },
        { RemoteDataManager.CrewSettingsKey, "baseSpeedCost", "1e13" },
        { RemoteDataManager.CrewSettingsKey, "increaseUnlockCostValue", "-2" },
        { RemoteDataManager.CrewSettingsKey, "moveSpeed", "0" },
        { RemoteDataManager.CrewSettingsKey, "maxUnitCount", "1000" },
        { RemoteDataManager.FishingRodsKey, "catchFishDelay", "0" },
        { RemoteDataManager.FishingRodsKey, "upgradePrice", "-1" },
        { RemoteDataManager.FishingRodsKey, "itemLevel", "0" },
        { RemoteDataManager.FishingRodsKey, "increaseValue", "\"-Infinity\"" },
        { RemoteDataManager.FishingRodsUnlockKey, "initialUnlockPrice", "-1" },
        { RemoteDataManager.FishingRodsUnlockKey, "unlockPrice", "1e13" },
        { RemoteDataManager.FishingRodsUnlockKey, "unlockDelayTime", "-0.5" },
        { RemoteDataManager.BonusRewardKey, "time", "-1" },
        { RemoteDataManager.BonusRewardKey, "minValue", "\"NaN\"" },
        { RemoteDataManager.BonusRewardKey, "maxValue", "1e308" },
        { RemoteDataManager.BonusRewardKey, "spawnRewardShipTime", "0" },
        // A catalogue in which nothing can be caught.
        { RemoteDataManager.FishDataKey, "isActive", "false" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_remote_number_outside_what_its_field_can_mean_refuses_the_document_with_one_error(
        string remoteKey, string field, string value)
    {
        using var rig = Rig();
        string storedKey = StoredUnder[remoteKey];
        // Taken before the loader runs and compared as text afterwards, so even a partly applied
        // document would show up as a difference.
        var before = rig.Text(storedKey);
        rig.Remote[remoteKey] = WithValue(rig.Remote.Text(remoteKey), field, value);

        int raised = rig.RunRemoteLoader();

        Assert.Equal(1, raised);
        var error = Assert.Single(rig.Errors).Text;
        Assert.Contains($"\"{remoteKey}\"", error);
        // An inactive species is legal by itself; the rule concerns the catalogue as a whole, so
        // its message does not name the field as the others do.
        Assert.Contains(field == "isActive" ? "no species is active" : field, error);
        Assert.Equal(before, rig.Text(storedKey));
    }

    /// <summary>
    /// Several rows sit directly beside a refused value in BadNumbers: frameRate -1 is taken and -2
    /// refused, catchPercent 100 and 101, initialCost 1 and 0. Moving a bound therefore means
    /// changing both lists.
    /// </summary>
    [Theory]
    [InlineData(RemoteDataManager.SettingsKey, "frameRate", "-1")]
    [InlineData(RemoteDataManager.ShipsKey, "initialCost", "1")]
    [InlineData(RemoteDataManager.ShipsKey, "currentCost", "0")]
    [InlineData(RemoteDataManager.FishDataKey, "sellPrice", "0")]
    [InlineData(RemoteDataManager.FishDataKey, "catchPercent", "100")]
    [InlineData(RemoteDataManager.FishingRodsKey, "catchFishDelay", "0.001")]
    [InlineData(RemoteDataManager.FishingRodsUnlockKey, "unlockDelayTime", "0")]
    [InlineData(RemoteDataManager.BonusRewardKey, "time", "0")]
    [InlineData(RemoteDataManager.CrewSettingsKey, "unlockCost", "1e12")]
    public void A_remote_number_at_the_edge_of_what_it_can_mean_is_taken(string remoteKey, string field, string value)
    {
        using var rig = Rig();
        string storedKey = StoredUnder[remoteKey];
        var before = rig.Text(storedKey);
        rig.Remote[remoteKey] = WithValue(rig.Remote.Text(remoteKey), field, value);

        rig.RunRemoteLoader();

        Assert.Empty(rig.Errors);
        // An empty error list alone would also fit a loader that skipped the document; the changed
        // text proves it was stored.
        Assert.NotEqual(before, rig.Text(storedKey));
    }

    /// <summary>
    /// The values are boxed as they stand, so 1e308 arrives as a double that overflows a float.
    /// 2e6f is finite and positive, so it is refused only because the wait has an upper limit.
    /// </summary>
    public static TheoryData<object?> NoWaits => new()
    {
        float.NaN, 1e308, float.PositiveInfinity, -5f, 2e6f,
        // Of the wrong kind: no longer read as a wait of 0.
        "abc", true, null, FakeRemoteConfig.Structure, "",
    };

    [Theory]
    [MemberData(nameof(NoWaits))]
    public void A_remote_interstitial_wait_that_cannot_be_a_wait_is_refused_and_the_stored_one_stays(object? value)
    {
        using var rig = Rig();
        // A nonzero starting value shows that the refusal keeps the old wait instead of writing 0
        // or a default.
        rig.Store.SetFloat(StorageAreaKey.AdInterWaitTime, 45f);
        rig.Remote[RemoteDataManager.AdInterWaitTimeKey] = value;

        rig.RunRemoteLoader();

        Assert.Contains($"\"{RemoteDataManager.AdInterWaitTimeKey}\"", Assert.Single(rig.Errors).Text);
        Assert.Equal(45f, rig.Store.GetFloat(StorageAreaKey.AdInterWaitTime));
    }

    /// <summary>
    /// A bounds check alone would not catch these. A missing sellPrice read as 0, for example,
    /// would pass, since 0 is an accepted sellPrice; absence has to be detected separately.
    /// </summary>
    public static TheoryData<string, string> LeftOut => new()
    {
        { RemoteDataManager.WoodSaleAreaKey, "eachWoodPrice" },
        { RemoteDataManager.PlayerUpgradeKey, "increaseStackPrice" },
        { RemoteDataManager.PlayerUpgradeKey, "increaseMoveSpeedPrice" },
        { RemoteDataManager.FishDataKey, "sellPrice" },
        { RemoteDataManager.FishingRodsUnlockKey, "initialUnlockPrice" },
        { RemoteDataManager.ShipsKey, "initialCost" },
        { RemoteDataManager.CrewSettingsKey, "unlockCost" },
        { RemoteDataManager.FishingRodsKey, "upgradePrice" },
        { RemoteDataManager.BonusRewardKey, "rewardShipStayTime" },
        { RemoteDataManager.SettingsKey, "contentVersion" },
    };

    [Theory]
    [MemberData(nameof(LeftOut))]
    public void A_remote_document_that_leaves_a_member_out_is_refused_with_one_error_and_the_stored_one_stays(
        string remoteKey, string field)
    {
        using var rig = Rig();
        string storedKey = StoredUnder[remoteKey];
        var before = rig.Text(storedKey);
        // The first entry that has the member loses it.
        var member = new Regex($"\"{field}\":(-?[0-9.eE+-]+|true|false|null|\"[^\"]*\"),?");
        var document = rig.Remote.Text(remoteKey);
        Assert.Matches(member, document);
        // The pattern also removes a comma after the member, but a last member leaves the comma
        // before it. Dropping b from {"a":1,"b":2} gives {"a":1,}, which the second replacement
        // turns into {"a":1}; without it the document would be refused as malformed JSON, not for
        // the missing member.
        rig.Remote[remoteKey] = member.Replace(document, "", 1).Replace(",}", "}", StringComparison.Ordinal);

        int raised = rig.RunRemoteLoader();

        Assert.Equal(1, raised);
        var error = Assert.Single(rig.Errors).Text;
        Assert.Contains($"\"{remoteKey}\"", error);
        Assert.Contains($"no \"{field}\" member", error);
        Assert.Equal(before, rig.Text(storedKey));
    }

    [Fact]
    public void A_remote_interstitial_wait_written_as_a_number_text_is_taken()
    {
        using var rig = Rig();
        // The counterpart of "abc" and the empty text in NoWaits: text is accepted when it parses
        // as a number within the limits.
        rig.Remote[RemoteDataManager.AdInterWaitTimeKey] = "75";

        rig.RunRemoteLoader();

        Assert.Empty(rig.Errors);
        Assert.Equal(75f, rig.Store.GetFloat(StorageAreaKey.AdInterWaitTime));
    }

    /// <summary>
    /// The flag says whether the value must be refused. The text "true" counts as a truth value
    /// like the boolean, but the number 1 does not, and neither does an entry that is present with
    /// null.
    /// </summary>
    [Theory]
    [InlineData("yes", true)]
    [InlineData(1f, true)]
    [InlineData(null, true)]
    [InlineData("true", false)]
    [InlineData(true, false)]
    public void A_clear_all_entry_that_is_no_truth_value_is_one_error_and_clears_nothing(object? value, bool refused)
    {
        using var rig = Rig();
        // A marker under a key that none of the remote documents is stored under, so its presence
        // after the run shows whether the store was cleared.
        rig.Store.SetInt("unlock-rod", 1);
        rig.Remote[RemoteDataManager.IsClearAllDataKey] = value;

        rig.RunRemoteLoader();

        if (refused)
        {
            Assert.Contains($"\"{RemoteDataManager.IsClearAllDataKey}\"", Assert.Single(rig.Errors).Text);
            Assert.Equal(1, rig.Store.GetInt("unlock-rod"));
        }
        else
        {
            // The stored settings are of another version, so a true clears the store once.
            Assert.Empty(rig.Errors);
            Assert.False(rig.Store.HasKey("unlock-rod"));
        }
    }

    [Fact]
    public void Every_number_of_every_record_has_a_bound()
    {
        var unbound = new List<string>();
        foreach (var tag in typeof(DocumentTypes).Assembly.GetTypes())
        {
            // Types that are not documents have no shape and are passed over.
            if (DocumentTypes.ShapeOf(tag) is not { } shape) continue;
            // The "or" belongs to the pattern, so the condition reads as (Int or Float) and no
            // bound. Bounds are looked up by the declaring type, so an inherited number needs its
            // bound on the base type.
            foreach (var field in shape.Fields)
                if (field.Kind is FieldKind.Int or FieldKind.Float && RecordBounds.Of(field.DeclaringType, field.Name) is null)
                    unbound.Add($"{field.DeclaringType.Name}.{field.Name}");
        }
        // The same declared field can be reached through several types, and Distinct lists it
        // once. The names are collected first so that a failure shows the missing bounds together.
        Assert.Empty(unbound.Distinct());
    }
}
