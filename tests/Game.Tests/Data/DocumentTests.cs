using Collectables;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.ScriptableDataObjects.Rewards;
using DataModels.Wrapper;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Data;

public class DocumentTests
{
    private const string CurrencyListTag =
        "System.Collections.Generic.List`1[[DataModels.ScriptableDataObjects.Currency.BaseCurrencyObject, Deckhand.Game]], System.Private.CoreLib";
    private const string MoneyTag = "DataModels.ScriptableDataObjects.Currency.MoneyCurrencyObject, Deckhand.Game";
    private const string WoodTag = "DataModels.ScriptableDataObjects.Currency.WoodCurrencyObject, Deckhand.Game";
    private const string ProcessTag = "System.Diagnostics.Process, System.Diagnostics.Process";

    [Fact]
    public void Currency_list_is_one_tagged_line_and_reads_back_each_entry_in_its_class_in_order()
    {
        var list = new List<BaseCurrencyObject>
        {
            new WoodCurrencyObject { currentTotal = 3f },
            new MoneyCurrencyObject { currentTotal = 12.5f },
        };

        var text = JsonConverterTool.SerializeData(list);

        Assert.Equal(
            $"{{\"$type\":\"{CurrencyListTag}\",\"$values\":[{{\"$type\":\"{WoodTag}\",\"currentTotal\":3}},{{\"$type\":\"{MoneyTag}\",\"currentTotal\":12.5}}]}}",
            text);
        var back = JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(text)!;
        Assert.Collection(back,
            e => { Assert.IsType<WoodCurrencyObject>(e); Assert.Equal(3f, e.currentTotal); },
            e => { Assert.IsType<MoneyCurrencyObject>(e); Assert.Equal(12.5f, e.currentTotal); });
    }

    [Fact]
    public void Booster_list_reads_back_each_booster_in_its_own_class_with_its_fields()
    {
        var wrapper = new RewardsDataWrapper
        {
            rewardsData =
            {
                new IncomeIncreaseReward { rewardText = "a", minValue = 1.5f, maxValue = 2f, time = 120f, iconName = "i1", name = "n1" },
                new IncreaseFishPriceReward { rewardText = "b", minValue = 5f, maxValue = 9f, time = 60f, iconName = "i2", name = "n2" },
                new MoneyOfferReward { rewardText = null, minValue = 250f, maxValue = 600f, time = 0f, iconName = "i3", name = "n3" },
                new PlayerCrewSpeedReward { rewardText = "d", minValue = 1.1f, maxValue = 1.7f, time = 30f, iconName = "i4", name = "n4" },
            },
            spawnRewardShipTime = 90f,
            rewardShipStayTime = 20.25f,
        };

        var back = JsonConverterTool.DeserializeObject<RewardsDataWrapper>(JsonConverterTool.SerializeData(wrapper))!;

        Assert.Equal(new[] { typeof(IncomeIncreaseReward), typeof(IncreaseFishPriceReward), typeof(MoneyOfferReward), typeof(PlayerCrewSpeedReward) },
            back.rewardsData.Select(r => r.GetType()));
        for (int i = 0; i < 4; i++)
        {
            var (a, b) = (wrapper.rewardsData[i], back.rewardsData[i]);
            Assert.Equal((a.rewardText, a.minValue, a.maxValue, a.time, a.iconName, a.name), (b.rewardText, b.minValue, b.maxValue, b.time, b.iconName, b.name));
        }
        Assert.Equal((90f, 20.25f), (back.spawnRewardShipTime, back.rewardShipStayTime));
    }

    [Fact]
    public void Bucket_entry_is_stored_without_its_fish_link()
    {
        var list = new List<FishBucketData> { new() { FishController = new Fishing.FishController(), prefabName = "Bonito" } };

        var text = JsonConverterTool.SerializeData(list);
        var back = JsonConverterTool.DeserializeObject<List<FishBucketData>>(text)!;

        Assert.DoesNotContain("FishController", text);
        var entry = Assert.Single(back);
        Assert.Null(entry.FishController);
        Assert.Equal("Bonito", entry.prefabName);
    }

    [Fact]
    public void Money_piles_read_back_with_their_values()
    {
        var back = JsonConverterTool.DeserializeObject<List<MoneyData>>(
            JsonConverterTool.SerializeData(new List<MoneyData> { new(7.5f), new(0f), new(12f) }))!;
        Assert.Equal(new[] { 7.5f, 0f, 12f }, back.Select(m => m.value));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(1e-7f)]
    [InlineData(123456.789f)]
    [InlineData(16777215f)]
    [InlineData(3.4028233e38f)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var text = JsonConverterTool.SerializeData(new FishDataObject { sellPrice = value });
        var back = JsonConverterTool.DeserializeObject<FishDataObject>(text)!;
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.sellPrice));
    }

    [Fact]
    public void A_float_between_two_doubles_reads_as_the_nearest_float_not_a_rounded_double()
    {
        // 1.00000005960464477539062500000001 is just above the midpoint of two floats; going through a double
        // would round it to the midpoint and then, ties to even, to the lower float.
        var back = JsonConverterTool.DeserializeObject<FishDataObject>("{\"sellPrice\":1.00000005960464477539062500000001}")!;
        Assert.Equal(BitConverter.Int32BitsToSingle(0x3F800001), back.sellPrice);
    }

    public static TheoryData<string, Func<string, object?>, Func<object?, object?>, object> MissingMembers => new()
    {
        { "{\"count\":2}", t => JsonConverterTool.DeserializeObject<CrewSettingsDataObject>(t), r => ((CrewSettingsDataObject)r!).maxUnitCount, 5 },
        { "{\"id\":\"rod-1\",\"itemLevel\":3}", t => JsonConverterTool.DeserializeObject<FishingRodDataObject>(t), r => ((FishingRodDataObject)r!).catchFishDelay, 2f },
        { "{\"id\":\"a\",\"unlockPrice\":10}", t => JsonConverterTool.DeserializeObject<UnlockAreaModel>(t), r => ((UnlockAreaModel)r!).unlockDelayTime, 0.5f },
        { "{\"level\":1,\"initialCost\":30}", t => JsonConverterTool.DeserializeObject<ShipData>(t), r => ((ShipData)r!).currentCost, 100 },
        { "{\"stackLevel\":3}", t => JsonConverterTool.DeserializeObject<PlayerPropertiesModel>(t), r => ((PlayerPropertiesModel)r!).moveSpeed, 5f },
        { "{\"shipDataList\":[{\"level\":2,\"colour\":\"red\",\"deck\":{\"a\":[1,2]}}]}", t => JsonConverterTool.DeserializeObject<ShipDataWrapper>(t),
            r => ((ShipDataWrapper)r!).shipDataList.Single().level, 2 },
    };

    [Theory]
    [MemberData(nameof(MissingMembers))]
    public void Missing_members_keep_constructor_defaults_and_unknown_members_are_skipped(
        string document, Func<string, object?> read, Func<object?, object?> field, object expected)
    {
        Assert.Equal(expected, field(read(document)));
    }

    [Fact]
    public void A_plain_array_is_a_list_and_untagged_currency_entries_are_no_longer_money()
    {
        var back = JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>("[{\"currentTotal\":5},{\"$type\":\"" + WoodTag + "\",\"currentTotal\":1}]")!;
        Assert.Equal(typeof(BaseCurrencyObject), back[0].GetType());
        Assert.Equal(5f, back[0].currentTotal);
        Assert.IsType<WoodCurrencyObject>(back[1]);

        var areas = JsonConverterTool.DeserializeObject<FishingRodUnlockAreaWrapper>("{\"unlockAreaList\":[{\"id\":\"x\"}]}")!;
        Assert.Equal("x", Assert.Single(areas.unlockAreaList).id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void Empty_text_reads_as_no_record(string text)
    {
        Assert.Null(JsonConverterTool.DeserializeObject<ShipDataWrapper>(text));
        Assert.Null(JsonConverterTool.DeserializeObject<List<UnlockAreaModel>>(text));
    }

    public static TheoryData<string, string, Func<string, object?>> ForeignTags => new()
    {
        // A foreign class as the document itself, as a list entry, as the list, and game classes that are no records.
        { $"{{\"$type\":\"{ProcessTag}\",\"frameRate\":30}}", ProcessTag, t => JsonConverterTool.DeserializeObject<GameGeneralSettings>(t) },
        { $"[{{\"$type\":\"{ProcessTag}\",\"currentTotal\":1}}]", ProcessTag, t => JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(t) },
        { $"{{\"rewardsData\":[{{\"$type\":\"{ProcessTag}\",\"StartInfo\":{{\"FileName\":\"sh\"}}}}]}}", ProcessTag, t => JsonConverterTool.DeserializeObject<RewardsDataWrapper>(t) },
        { "{\"$type\":\"System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process]], System.Private.CoreLib\",\"$values\":[]}",
            "System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process]], System.Private.CoreLib",
            t => JsonConverterTool.DeserializeObject<List<MoneyData>>(t) },
        { "{\"$type\":\"Controllers.RemoteDataManager, Deckhand.Game\"}", "Controllers.RemoteDataManager, Deckhand.Game",
            t => JsonConverterTool.DeserializeObject<ShipData>(t) },
        { "{\"$type\":\"DataModels.ScriptableDataObjects.Environment.ShipData, Deckhand.Game\",\"level\":1}",
            "DataModels.ScriptableDataObjects.Environment.ShipData, Deckhand.Game", t => JsonConverterTool.DeserializeObject<FishDataObject>(t) },
        { $"{{\"$type\":\"{MoneyTag}\",\"$values\":[]}}", MoneyTag, t => JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>(t) },
        { $"{{\"$type\":\"{CurrencyListTag}\",\"$values\":[]}}", CurrencyListTag, t => JsonConverterTool.DeserializeObject<List<ShipData>>(t) },
    };

    [Theory]
    [MemberData(nameof(ForeignTags))]
    public void A_tag_that_names_no_fitting_record_fails_the_read_and_names_the_tag(string document, string tag, Func<string, object?> read)
    {
        var e = Assert.Throws<DocumentFormatException>(() => read(document));
        Assert.Contains($"\"{tag}\"", e.Message);
    }

    [Theory]
    [InlineData(ProcessTag)]
    [InlineData(MoneyTag)]
    public void A_tag_that_is_not_the_first_member_is_not_honoured(string tag)
    {
        var back = JsonConverterTool.DeserializeObject<List<BaseCurrencyObject>>($"[{{\"currentTotal\":5,\"$type\":\"{tag}\"}}]")!;
        Assert.Equal(typeof(BaseCurrencyObject), Assert.Single(back).GetType());
        Assert.Equal(5f, back[0].currentTotal);
    }

    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("{\"level\":1,}")]
    [InlineData("[1,2]")]
    [InlineData("{\"level\":\"one\"}")]
    [InlineData("{\"level\":1.5}")]
    [InlineData("{\"level\":null}")]
    [InlineData("{\"isActive\":1}")]
    [InlineData("{\"shipName\":7}")]
    [InlineData("\"ships\"")]
    // Escapes of half a surrogate pair are valid JSON but no text.
    [InlineData("{\"shipName\":\"\\ud800\"}")]
    [InlineData("{\"level\\udc00\":1}")]
    [InlineData("{\"$type\":\"\\udc00\"}")]
    public void Broken_or_mistyped_documents_fail_the_read(string document)
    {
        Assert.Throws<DocumentFormatException>(() => JsonConverterTool.DeserializeObject<ShipData>(document));
    }

    [Fact]
    public void Half_a_surrogate_pair_in_the_text_itself_fails_the_read()
    {
        var document = "{\"shipName\":\"" + (char)0xD800 + "\"}";
        Assert.Throws<DocumentFormatException>(() => JsonConverterTool.DeserializeObject<ShipData>(document));
    }

    [Fact]
    public void A_booster_without_its_class_tag_cannot_be_read()
    {
        var e = Assert.Throws<DocumentFormatException>(() =>
            JsonConverterTool.DeserializeObject<RewardsDataWrapper>("{\"rewardsData\":[{\"minValue\":1}]}"));
        Assert.Contains("BaseReward", e.Message);
    }

    [Fact]
    public void Whole_numbers_written_with_a_fraction_part_are_accepted()
    {
        Assert.Equal(30, JsonConverterTool.DeserializeObject<ShipData>("{\"initialCost\":30.0}")!.initialCost);
    }
}
